namespace Updraft.Platform.UI;

/// <summary>Greedy line breaking: at spaces, or between CJK characters; a word longer than the line is cut.</summary>
internal static class TextWrap
{
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            int start = 0;
            while (start < paragraph.Length)
            {
                int lastBreak = -1, end = start;
                while (end < paragraph.Length)
                {
                    if (end > start && IsBreakBefore(paragraph, end)) lastBreak = end;
                    if (measure(paragraph.Substring(start, end - start + 1)) > maxWidth) break;
                    end++;
                }
                if (end >= paragraph.Length) { lines.Add(paragraph.Substring(start)); break; }
                int cut = lastBreak > start ? lastBreak : Math.Max(end, start + 1);
                lines.Add(paragraph.Substring(start, cut - start).TrimEnd(' '));
                start = cut;
                while (start < paragraph.Length && paragraph[start] == ' ') start++;
            }
        }
    }

    private static bool IsBreakBefore(string s, int i)
    {
        char c = s[i], prev = s[i - 1];
        if (c == ' ') return true;
        if (prev == ' ') return true;
        return IsCjk(c) || IsCjk(prev);
    }

    private static bool IsCjk(char c) => c >= 0x2E80;
}
