namespace Updraft.Platform.Rendering;

/// <summary>An image (PNG bytes from the bundles); the backend uploads it once and caches the texture.</summary>
public sealed class Sprite
{
    public string name { get; }
    public byte[] pngBytes { get; }
    public int width { get; }
    public int height { get; }

    public Sprite(string name, byte[] pngBytes, int width, int height)
    {
        this.name = name; this.pngBytes = pngBytes; this.width = width; this.height = height;
    }
}
