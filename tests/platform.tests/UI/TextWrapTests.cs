using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

public class TextWrapTests
{
    // One unit per character, so a width is a number of characters.
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        TextWrap.Wrap(text, width, s => s.Length, lines);
        return lines;
    }

    [Theory]
    // Chinese: the comma, the full stop and a closing bracket never start a line; the ideograph before them goes down too.
    [InlineData("一二三四、五六", 4, new[] { "一二三", "四、五六" })]
    [InlineData("一二三四。五六", 4, new[] { "一二三", "四。五六" })]
    [InlineData("一二三（四）五", 4, new[] { "一二三", "（四）五" })]
    [InlineData("一二三四！？五六", 4, new[] { "一二三", "四！？五", "六" })]
    // An opening bracket never ends a line: it goes down with what it opens.
    [InlineData("一二三「四五」", 4, new[] { "一二三", "「四五」" })]
    [InlineData("一二《三四》五", 3, new[] { "一二", "《三", "四》五" })]
    // Japanese: closing quotes, small kana and the prolonged sound mark stay with the character before.
    [InlineData("あいう』えお", 3, new[] { "あい", "う』え", "お" })]
    [InlineData("あいうっかき", 3, new[] { "あい", "うっか", "き" })]
    [InlineData("コーヒーです", 3, new[] { "コー", "ヒーで", "す" })]
    // A Latin comma or stop after CJK text stays on its line as well.
    [InlineData("一二三四,五", 4, new[] { "一二三", "四,五" })]
    // Nothing to move: the ordinary break between ideographs.
    [InlineData("一二三四五六", 4, new[] { "一二三四", "五六" })]
    // Latin text still breaks at spaces only.
    [InlineData("aaaa bbbb, cc", 6, new[] { "aaaa", "bbbb,", "cc" })]
    public void Cjk_lines_start_with_no_closing_punctuation_and_end_with_no_opening_bracket(string text, int width, string[] expected)
        => Assert.Equal(expected, Wrap(text, width));

    [Fact]
    public void A_line_with_no_allowed_break_is_still_cut_rather_than_overflowing()
    {
        Assert.Equal(new[] { "一", "、" }, Wrap("一、", 1));
        Assert.Equal(new[] { "一", "二、", "。" }, Wrap("一二、。", 2));
    }
}
