using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>A TrueType font file (bytes from the bundles); the backend builds glyph atlases from it.</summary>
public sealed class FontAsset
{
    public string name { get; }
    public byte[] ttfBytes { get; }

    public FontAsset(string name, byte[] ttfBytes)
    {
        this.name = name; this.ttfBytes = ttfBytes;
    }

    /// <summary>The font every label uses unless it names its own; set at start-up.</summary>
    public static FontAsset? Default { get => S.font; set => S.font = value; }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public FontAsset? font;
    }
}
