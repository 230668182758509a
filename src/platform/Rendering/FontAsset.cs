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
    public static FontAsset? Default { get; set; }
}
