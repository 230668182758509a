namespace Updraft.Platform.UI;

/// <summary>Greedy line breaking: at spaces, or between CJK characters; a word longer than the line is cut.
/// Between CJK characters the usual rule holds: no line starts with closing punctuation (、。，！？）」 and the
/// like, small kana and the prolonged sound mark) and none ends with an opening bracket; the character before
/// goes down with it instead.</summary>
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
        if (!IsCjk(c) && !IsCjk(prev)) return false;
        return !IsNoLineStart(c) && !IsNoLineEnd(prev);
    }

    // Closing brackets and quotes, commas and stops, marks that belong to what precedes them (the ASCII quotes
    // open as often as they close, so they are not here).
    private const string NoLineStart =
        ")]},.!?:;%、。，．！？：；）］｝〉》」』】〕〗〙〛〞〟”’»›・ー…‥々〻ゝゞヽヾ％‰℃°′″"
        + "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ～";

    // Opening brackets and quotes.
    private const string NoLineEnd = "([{（［｛〈《「『【〔〖〘〚〝“‘«‹";

    private static bool IsNoLineStart(char c) => NoLineStart.Contains(c);

    private static bool IsNoLineEnd(char c) => NoLineEnd.Contains(c);

    private static bool IsCjk(char c) => c >= 0x2E80;
}
