namespace Updraft.Platform.Services;

/// <summary>A small picture in 8-bit RGBA, rows from the top, for the window's icon.</summary>
public sealed class IconImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public IconImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"an icon of {width}×{height} needs {width * height * 4} bytes, not {rgba.Length}");
        Width = width;
        Height = height;
        Rgba = rgba;
    }
}
