using MessagePack;

namespace Updraft.Game.Data.Assets;

/// <summary>One entry of the bundle index: which bundle holds the asset at <see cref="Path"/> and
/// which bundles must be open before it.</summary>
[MessagePackObject]
public sealed class ABBase
{
    /// <summary>File name of the bundle, relative to the StreamingAssets folder.</summary>
    [Key(0)] public string ABName { get; set; } = "";

    /// <summary>The asset's path as the game requests it ("Assets/BundleAssets/...").</summary>
    [Key(1)] public string Path { get; set; } = "";

    /// <summary>The asset's file name; carried along, not read at run time.</summary>
    [Key(2)] public string AssetName { get; set; } = "";

    /// <summary>CRC-32/MPEG-2 of <see cref="Path"/>; entries are found by this alone.</summary>
    [Key(3)] public uint Crc { get; set; }

    /// <summary>Every bundle that must be open before this one (already complete: no need to follow further).</summary>
    [Key(4)] public List<string> ABDependce { get; set; } = new();
}
