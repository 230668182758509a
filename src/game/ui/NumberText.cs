using System.Globalization;

namespace Updraft.Game.UI;

/// <summary>The text of a whole number the HUD shows (a pick-up's points, the score), made once per value
/// and kept: the same values come back every run, so after the first time a value is shown nothing is
/// allocated for it. At most <see cref="Kept"/> values are kept; others are made each time.</summary>
public static class NumberText
{
    public const int Kept = 8192;

    // Shared by every world (tests play worlds side by side on several threads, hence the lock); sized up
    // front so that it never grows inside a frame.
    private static readonly Dictionary<int, string> s_texts = new(Kept);

    public static string Of(int value)
    {
        lock (s_texts)
        {
            if (s_texts.TryGetValue(value, out var text)) return text;
            text = value.ToString(CultureInfo.InvariantCulture);
            if (s_texts.Count < Kept) s_texts.Add(value, text);
            return text;
        }
    }
}
