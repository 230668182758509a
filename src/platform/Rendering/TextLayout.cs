using System.Numerics;

namespace Updraft.Platform.Rendering;

/// <summary>Line-based text layout shared by the drawers: lines split at '\n', each line
/// <see cref="LineSpacing"/> times the font size tall.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    /// <summary>Reads the codepoint at <paramref name="index"/> and moves past it (surrogate pairs make one).</summary>
    public static int NextCodepoint(string text, ref int index)
    {
        char c = text[index++];
        if (char.IsHighSurrogate(c) && index < text.Length && char.IsLowSurrogate(text[index]))
            return char.ConvertToUtf32(c, text[index++]);
        return char.IsSurrogate(c) ? '?' : c;
    }

    /// <summary>Width of the widest line and the total height.</summary>
    public static Vector2 Measure(string text, float fontSize, IGlyphMetrics metrics)
    {
        float widest = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            if (cp == '\r') continue;
            line += metrics.Advance(cp, fontSize);
        }
        return new Vector2(MathF.Max(widest, line), lines * fontSize * LineSpacing);
    }
}
