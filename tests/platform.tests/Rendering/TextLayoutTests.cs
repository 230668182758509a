/*
 * Checks TextLayout's measuring and codepoint reading with made-up glyph widths, and that the
 * headless drawer uses the same line height. Empty text still counts as one line, and a trailing
 * newline opens another.
 */
using Updraft.Platform.Rendering;

namespace Updraft.Platform.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every codepoint is as wide as its number of UTF-16 units times ten, so a surrogate pair split in two would show.
    private sealed class Metrics : IGlyphMetrics
    {
        public readonly List<int> seen = new();
        public float Advance(int codepoint, float fontSize)
        {
            seen.Add(codepoint);
            // At size 10 a codepoint above 0xFFFF is 30 wide and others 10, so a, emoji, b gives
            // 10 + 30 + 10 = 50. Two separate halves would give 40.
            return fontSize / 10f * 10f * (codepoint > 0xFFFF ? 3 : 1);
        }
    }

    [Theory]
    [InlineData("", 0f, 1)]
    [InlineData("abc", 30f, 1)]
    [InlineData("ab\nabcd\na", 40f, 3)]
    [InlineData("abc\r\nab", 30f, 2)]
    [InlineData("\n", 0f, 2)]
    [InlineData("中文", 20f, 1)]
    public void Measure_gives_the_widest_line_and_the_line_count_height(string text, float width, int lines)
    {
        var size = TextLayout.Measure(text, 10f, new Metrics());
        Assert.Equal(width, size.X, 3);
        Assert.Equal(lines * 10f * TextLayout.LineSpacing, size.Y, 3);
    }

    [Fact]
    public void A_surrogate_pair_is_one_codepoint_and_a_lone_half_reads_as_a_question_mark()
    {
        var m = new Metrics();
        var size = TextLayout.Measure("a\U0001F600b", 10f, m);
        Assert.Equal(new[] { 'a', 0x1F600, 'b' }, m.seen);
        Assert.Equal(50f, size.X, 3);

        string lone = "x\uD83D";
        // Starts on the unpaired half; reading it must step over one unit, to 2, or a caller's
        // loop would stall.
        int i = 1;
        Assert.Equal('?', TextLayout.NextCodepoint(lone, ref i));
        Assert.Equal(2, i);
    }

    [Fact]
    public void The_headless_drawer_measures_with_the_same_line_height()
    {
        var s = NullUiDrawer.Instance.MeasureText("a\nb", 20f, null);
        Assert.Equal(2 * 20f * TextLayout.LineSpacing, s.Y, 3);
    }
}
