/*
 * Mutable fields for the diamond count, the unlocked skin ids and the last selections.
 */
namespace Updraft.Game.Data;

/// <summary>Diamonds and skins.</summary>
public sealed class GlobaData
{
    public int Diamond;
    public List<int> UnlockSkinIds = new();
    public int LastSelectSceneSkin;
    public int LastSelectRoleSkin;
}
