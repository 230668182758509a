/*
 * Checks the two bars shown beside the game picture when the window is wide enough: run statistics
 * on the left, the controls on the right. The tests set Screen.sideWidth, the archive's runs or
 * the language directly, then run a frame, because the bars pick up such changes during a frame
 * and not at the assignment. The results are read from the text and rectangles of the widgets
 * under each bar's Card.
 */
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public sealed class SideBarsTests : PanelTest
{
    /// <summary>
    /// Runs before each test. The height of 960 set here is the upper limit used in the card
    /// position check at the end.
    /// </summary>
    public SideBarsTests() => Screen.SetResolution(720, 960, false);

    private SideBars Bars => Manager.SideBars!;

    private static string TextAt(GameObject bar, string path) => UiInput.Widget(bar, path).GetComponent<Text>()!.text;

    /// <summary>
    /// Adds the record straight to the archive's list with no notification, so the bars have to
    /// notice it by themselves on the next frame.
    /// </summary>
    private void AddRun(int score, float height, DateTime at)
        => Archive.StatisticsData!.GameOverDatas.Add(new GameOverData { Score = score, Height = height, Time = at });

    /// <summary>
    /// The cases sit on both sides of the limit: one less than MinWidth hides the bars and MinWidth
    /// itself shows them.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(SideBars.MinWidth - 1, false)]
    [InlineData(SideBars.MinWidth, true)]
    [InlineData(493, true)]
    public void The_bars_show_only_when_the_window_leaves_room_beside_the_picture(int sideWidth, bool shown)
    {
        Screen.sideWidth = sideWidth;
        Frames(1);
        Assert.Equal(shown, Bars.IsShown);
        Assert.Equal(shown, Bars.Right!.activeSelf);
        // Taking the room away again must hide bars that were up, not only keep hidden ones
        // hidden.
        Screen.sideWidth = 0;
        Frames(1);
        Assert.False(Bars.IsShown);
    }

    [Fact]
    public void The_left_bar_shows_the_best_of_today_and_ever_and_the_latest_runs_newest_first()
    {
        Screen.sideWidth = 493;
        Frames(1);
        var left = Bars.Left!;
        Assert.Equal("No runs yet: press start!", TextAt(left, "Card/Recent"));
        Assert.Equal("Best today: 0 · 0 m", TextAt(left, "Card/BestToday"));

        var yesterday = FixedNow.AddDays(-1);
        AddRun(900, 120.6f, yesterday);
        // Adds scores 10 to 70 from oldest to newest, 59 to 53 minutes before FixedNow, so the
        // newest run is the last in the list and also the best of today.
        for (int i = 1; i <= 7; i++) AddRun(i * 10, i, FixedNow.AddMinutes(-60 + i));
        Frames(1);
        Assert.Equal("Best today: 70 · 7 m", TextAt(left, "Card/BestToday"));
        // Yesterday's 900 counts for the best ever but not for today, and its height of 120.6 is
        // cut to 120, not rounded to 121.
        Assert.Equal("Best ever: 900 · 120 m", TextAt(left, "Card/BestEver"));
        var rows = TextAt(left, "Card/Recent").Split('\n');
        Assert.Equal(SideBars.RecentCount, rows.Length);
        Assert.Equal("70 pts · 7 m · 06-03 19:22", rows[0]);
        // Rows go from 70 down to 20, so today's oldest run and yesterday's are left out although
        // yesterday's has the highest score: the list goes by time, not by points.
        Assert.Equal("20 pts · 2 m · 06-03 19:17", rows[^1]);

        // Another language writes the numbers into its own lines.
        LocalizationManger.Inst.SetLanguage(SystemLanguage.ChineseSimplified);
        Frames(1);
        Assert.StartsWith("70 分", TextAt(left, "Card/Recent"));
        Assert.Equal("操作", TextAt(Bars.Right!, "Card/Heading"));
    }

    [Fact]
    public void The_right_bar_lists_the_controls_in_the_players_language()
    {
        Screen.sideWidth = 493;
        Frames(1);
        var right = Bars.Right!;
        Assert.Equal("Controls", TextAt(right, "Card/Heading"));
        Assert.StartsWith("Steer:", TextAt(right, "Card/Steer"));
        Assert.StartsWith("Hook:", TextAt(right, "Card/Hook"));
        Assert.Contains("Esc", TextAt(right, "Card/Pause"));
    }

    // The controls wrap to more lines in some languages than in others: switched from the settings with the
    // bars up, each entry must get the height of its new lines, not keep the old language's.
    [Fact]
    public void Switching_the_language_restacks_both_cards_to_their_new_lines()
    {
        Screen.sideWidth = 493;
        Frames(1);
        var settings = OpenPanel<SettingPanel>(SettingPanel.PanelName, true, false);
        // Japanese comes up twice, after Portuguese and after English, so heights left over from
        // different languages are put to the test.
        foreach (var language in new[] { "Portuguese", "Japanese", "Chinese", "English", "Japanese" })
        {
            UiInput.Tap(UiInput.Widget(settings.gameObject, $"Card/Lang{language}"));
            Frames(1);
            foreach (var bar in new[] { Bars.Left!, Bars.Right! })
            {
                // Starts at the largest float so that the first entry passes. The loop then relies
                // on the texts coming in top to bottom order.
                float above = float.MaxValue;
                foreach (var text in UiInput.Widget(bar, "Card").GetComponentsInChildren<Text>())
                {
                    var rt = text.GetComponent<RectTransform>()!;
                    var r = rt.worldRect;
                    // Half a unit of slack is allowed for rounding, here and in the overlap check.
                    Assert.True(rt.rect.height + 0.5f >= text.preferredSize.Y,
                        $"{language}: \"{text.text}\" needs {text.preferredSize.Y} but has {rt.rect.height}");
                    // Y grows upwards, so an entry's top edge must not be higher than the bottom
                    // edge of the one before it.
                    Assert.True(r.yMax <= above + 0.5f, $"{language}: \"{text.text}\" runs into the entry above it");
                    above = r.yMin;
                }
            }
        }
    }

    [Theory]
    [InlineData(493, 493 - 2 * SideBars.CardMargin)]
    [InlineData(1346, SideBars.MaxCardWidth)]
    public void The_cards_fit_the_bar_and_stop_growing_on_very_wide_windows(int sideWidth, float cardWidth)
    {
        // At 493 the card fills the bar less a margin on each side; at 1346 that would be wider
        // than MaxCardWidth, so the maximum applies.
        Screen.sideWidth = sideWidth;
        Frames(1);
        foreach (var bar in new[] { Bars.Left!, Bars.Right! })
        {
            var card = UiInput.Widget(bar, "Card").GetComponent<RectTransform>()!.worldRect;
            Assert.Equal(cardWidth, card.width, 1);
            // Both cards are held to the same 0 to sideWidth range, so the right card's rectangle
            // is measured from its own bar's left edge, not from that of the window.
            Assert.InRange(card.xMin, 0f, sideWidth);
            Assert.InRange(card.xMax, 0f, sideWidth);
            Assert.InRange(card.yMin, 0f, 960f);
        }
    }
}
