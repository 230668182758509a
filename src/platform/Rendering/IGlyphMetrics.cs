namespace Updraft.Platform.Rendering;

/// <summary>Horizontal advance of one character at a font size, as a text drawer lays it out.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float fontSize);
}
