using Updraft.Platform.Assets;

namespace Updraft.Game.Looks;

/// <summary>The look table: each look key (the skin table's Key column) with its assets.</summary>
public sealed class LooksKeyProfile : DataAsset
{
    public List<CharacterLooksInfo> characterLooksInfo = new();
    public List<MapLooksInfo> MapLooksInfo = new();

    /// <summary>A copy of the first record with this key; an empty record when there is none.</summary>
    public CharacterLooksInfo GetCharacterLook(string key)
    {
        foreach (var info in characterLooksInfo)
            if (info != null && string.Equals(info.key, key, StringComparison.Ordinal)) return info.Copy();
        return new CharacterLooksInfo();
    }

    public MapLooksInfo GetMapLook(string key)
    {
        foreach (var info in MapLooksInfo)
            if (info != null && string.Equals(info.key, key, StringComparison.Ordinal)) return info.Copy();
        return new MapLooksInfo();
    }
}
