using System.Text;

namespace Updraft.Platform.Assets;

/// <summary>A file loaded as raw bytes (tables, the bundle index).</summary>
public sealed class TextAsset
{
    public string name { get; }
    public byte[] bytes { get; }
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
