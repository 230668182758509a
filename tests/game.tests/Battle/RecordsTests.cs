/*
 * Follows finished runs from the statistics list to the text on screen: their ranking, the rows of
 * the records panel and the best-run line of the game-over panel. AddRun writes entries straight
 * into Stats.GameOverDatas, so a ranking can be set up without playing. The game-over tests also
 * play a short run with StartRun, TouchProp and Die, because that line takes in the run just
 * finished. Tests that compare worded text set the language first.
 */
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

public sealed class RecordsTests : RunTest
{

    private static string TextOf(GameObject root, string path) => UiInput.Widget(root, path).GetComponent<Text>()!.text;

    private static void AddRun(int score, float height, DateTime time) =>
        Stats.GameOverDatas.Add(new GameOverData { Score = score, Height = height, Time = time });

    [Fact]
    public void BestRunsAreOrderedByScoreThenHeightThenTheEarlierRun()
    {
        var t0 = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);
        AddRun(50, 10f, t0);
        AddRun(80, 5f, t0.AddMinutes(1));
        AddRun(50, 30f, t0.AddMinutes(2));
        AddRun(50, 30f, t0.AddMinutes(3));
        // Twelve lower runs, scores 0 to 11, make sixteen in all, so the ten places end with 11
        // down to 6.
        for (int i = 0; i < 12; i++) AddRun(i, i, t0.AddDays(-1).AddMinutes(i));
        var best = new List<GameOverData>();
        Stats.GetBestRuns(RecordsPanel.RowCount, best);
        Assert.Equal(10, best.Count);
        Assert.Equal(new[] { 80, 50, 50, 50, 11, 10, 9, 8, 7, 6 }, best.Select(r => r.Score));
        // Among the three scores of 50, both runs at height 30 come before the one at 10, though
        // that one was played first.
        Assert.Equal(new[] { 5f, 30f, 30f, 10f }, best.Take(4).Select(r => r.Height));
        // Score and height tie here, so only the time decides: minute 2 ranks before minute 3.
        Assert.Equal(t0.AddMinutes(2), best[1].Time);
        // The list still holds ten runs, so this also shows that it is emptied and not added to.
        Stats.GetBestRuns(0, best);
        Assert.Empty(best);
    }

    [Fact]
    public void TheMenuButtonOpensTheTenBestRunsAndCloseReturnsToTheMenu()
    {
        LocalizationManger.Inst.SetLanguage(SystemLanguage.English);
        // The best run is also the oldest: run 12 has score 1200 and height 91.2, shown as 91. Ten
        // rows leave out 200 and 100, so the last shows 300.
        for (int i = 1; i <= 12; i++) AddRun(i * 100, i * 7.6f, Now.AddDays(-i));
        UiInput.Tap("MainPanel", "Left/RecordsBtn");
        var panel = (RecordsPanel)UIManager.GetPanel(RecordsPanel.PanelName)!;
        Assert.NotNull(panel);
        Assert.Equal(10, panel.RowObjects.Count);
        var first = panel.RowObjects[0];
        Assert.Equal("1", TextOf(first, "Rank"));
        Assert.Equal("1200", TextOf(first, "Score"));
        Assert.Equal("91 m", TextOf(first, "Height"));
        Assert.Equal(Now.AddDays(-12).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), TextOf(first, "Date"));
        Assert.Equal("300", TextOf(panel.RowObjects[9], "Score"));
        Assert.False(UiInput.Widget(panel.gameObject, "Card/Empty").activeSelf);
        Assert.Equal("Best ever: 1200 · 91 m", TextOf(panel.gameObject, "Card/BestEver"));
        // The newest run is a day old, so today has none and shows zeros.
        Assert.Equal("Best today: 0 · 0 m", TextOf(panel.gameObject, "Card/BestToday"));

        // The rows are rewritten in a newly chosen language.
        LocalizationManger.Inst.SetLanguage(SystemLanguage.ChineseSimplified);
        // The panel stays open throughout; its existing rows must change without a reopening.
        Assert.Equal("91 米", TextOf(panel.RowObjects[0], "Height"));

        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap(RecordsPanel.PanelName, "Card/CloseButton");
        Seconds(0.1f);
        Assert.Null(UIManager.GetPanel(RecordsPanel.PanelName));
        Assert.True(((MainPanel)UIManager.GetPanel("MainPanel")!).IsShow);
    }

    [Fact]
    public void WithoutRunsThePanelSaysSo()
    {
        UiInput.Tap("MainPanel", "Left/RecordsBtn");
        var panel = (RecordsPanel)UIManager.GetPanel(RecordsPanel.PanelName)!;
        Assert.Empty(panel.RowObjects);
        Assert.True(UiInput.Widget(panel.gameObject, "Card/Empty").activeSelf);
    }

    [Fact]
    public void TheGameOverPanelShowsTodaysAndTheAllTimeBestWithTheRunJustPlayed()
    {
        LocalizationManger.Inst.SetLanguage(SystemLanguage.English);
        // A first run is its own best, today and ever.
        StartRun();
        TouchProp(JumpPath);
        Die();
        var battle = Procedure;
        // Without a score and a full metre, the expected text would hold zeros and could match a
        // panel that had missed the run.
        Assert.True(battle.CurrentScore > 0 && battle.MaxY >= 1f);
        string mine = $"{battle.CurrentScore} · {MathF.Floor(battle.MaxY)} m";
        Assert.Equal($"Today {mine}    Ever {mine}", TextOf(UIManager.GetPanel("GameOverPanel")!.gameObject, "Card/Records"));
    }

    [Fact]
    public void TheGameOverPanelKeepsEarlierBestsAboveAWeakerRun()
    {
        LocalizationManger.Inst.SetLanguage(SystemLanguage.English);
        // The height 4000.9 must appear as 4000, which shows that metres are cut off, not rounded.
        // This run counts only for the all-time best, the next one for today's.
        AddRun(500_000, 4000.9f, Now.AddDays(-2));
        AddRun(120_000, 1200.2f, Now.AddHours(-1));
        StartRun();
        TouchProp(JumpPath);
        Die();
        var over = UIManager.GetPanel("GameOverPanel")!;
        Assert.Equal("Today 120000 · 1200 m    Ever 500000 · 4000 m", TextOf(over.gameObject, "Card/Records"));
    }
}
