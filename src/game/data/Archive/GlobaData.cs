/*
 * Saved record whose selections ArchiveManager passes by ref, which needs fields.
 */
namespace Updraft.Game.Data.Archive;

/// <summary>Diamonds and skins.</summary>
public sealed class GlobaData
{
    public int Diamond;
    public List<int> UnlockSkinIds = new();
    public int LastSelectSceneSkin;
    public int LastSelectRoleSkin;
}
