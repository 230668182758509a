using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.Assets;

/// <summary>Turns an asset file's bytes into the object the game asks for, by file extension:
/// .prefab → template root, .asset → data asset, .scene → scene builder, .png → sprite, .ttf/.otf → font,
/// .wav/.ogg → audio clip (decoded here, once), anything else → text asset.</summary>
public static class AssetDecoder
{
    public static object Decode(string path, byte[] bytes, IAssetResolver? resolver)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        var name = Path.GetFileName(path);
        switch (ext)
        {
            case ".prefab": return TemplateReader.ReadTemplate(path, Utf8(bytes), resolver);
            case ".asset": return TemplateReader.ReadDataAsset(path, Utf8(bytes), resolver);
            case ".scene": return new SceneAsset(path, TemplateReader.ReadScene(path, Utf8(bytes), resolver));
            case ".png":
                var (w, h) = PngSize(bytes) ?? throw new InvalidDataException($"{path}: not a PNG image");
                return new Sprite(name, bytes, w, h);
            case ".ttf": case ".otf": return new FontAsset(name, bytes);
            case ".wav": case ".ogg": return AudioClip.Decode(Path.GetFileNameWithoutExtension(path), bytes);
            default: return new TextAsset(name, bytes);
        }
    }

    /// <summary>Whether <paramref name="decoded"/> can be handed out for a request of type <paramref name="expected"/>.</summary>
    public static object? As(object? decoded, Type expected)
    {
        if (decoded == null) return null;
        if (expected.IsInstanceOfType(decoded)) return decoded;
        if (decoded is GameObject go && typeof(Component).IsAssignableFrom(expected)) return go.GetComponent(expected);
        return null;
    }

    private static string Utf8(byte[] b) => new System.Text.UTF8Encoding(false).GetString(b).TrimStart('\uFEFF');

    public static (int w, int h)? PngSize(byte[] b)
    {
        if (b.Length < 24 || b[0] != 0x89 || b[1] != (byte)'P' || b[2] != (byte)'N' || b[3] != (byte)'G') return null;
        int w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
        int h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
        return (w, h);
    }
}
