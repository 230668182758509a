/*
 * Plays short runs to their end and checks what the game-over panel shows, pays and reports.
 * Diamonds are paid when the count-up finishes or is skipped, not when the panel opens, so the
 * tests compare the balance at chosen moments along that time line. The score depends on the
 * number of pick-ups, which EndRunWith sets. Extra waits after a payment show that it is not made
 * a second time.
 */
using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Input;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

public sealed class EndOfRunPanelTests : RunTest
{
    /// <summary>
    /// Null once the panel is closed, so it is usable only between the death and the return to the
    /// menu.
    /// </summary>
    private static GameOverPanel Over => (GameOverPanel)UIManager.GetPanel("GameOverPanel")!;
    private static int Diamonds => ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond;
    private static string Text(string path) => UiInput.Widget("GameOverPanel", path).GetComponent<Text>()!.text;

    /// <summary>
    /// No advertisement may be ready when this is called, or the revive offer would come up in
    /// place of the game-over panel.
    /// </summary>
    private void EndRunWith(int pickUps)
    {
        StartRun();
        for (int i = 0; i < pickUps; i++) TouchProp(RunTest.JumpPath);
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
    }

    /// <summary>
    /// The scores in these tests fit 10 × (1 + 2 + … + n) for n pick-ups: 10 for one, 30 for two
    /// and 280 for seven. The diamonds are simply one per pick-up.
    /// </summary>
    [Fact]
    public void TheCountUpShowsTheScoreAndPaysOneDiamondPerPickUpAtItsEnd()
    {
        int before = Diamonds;
        EndRunWith(7);
        Assert.Equal("0", Text("Card/ScoreObj/Score"));
        // Still inside the count-up, so nothing has been paid; 1.2 seconds later it has ended.
        Seconds(0.9f);
        Assert.Equal(before, Diamonds);
        Seconds(1.2f);
        Assert.Equal("280", Text("Card/ScoreObj/Score"));
        Assert.Equal("7", Text("Card/DiamondObj/Number"));
        Assert.Equal(before + 7, Diamonds);
        Assert.False(Over.SkipButton!.activeSelf);
        Seconds(0.5f);
        Assert.Equal(before + 7, Diamonds);
        Assert.Equal(1, TimeManager.Inst.PauseTimes);
    }

    [Fact]
    public void SkippingDuringTheScoreCountPaysAtOnce()
    {
        int before = Diamonds;
        EndRunWith(7);
        // Lands in the middle of the score count, which the next check confirms.
        Seconds(PanelBase.FadeTime + 0.35f);
        Assert.NotEqual("280", Text("Card/ScoreObj/Score"));
        UiInput.Tap("GameOverPanel", "SkipBtn");
        Assert.Equal("280", Text("Card/ScoreObj/Score"));
        Assert.Equal("7", Text("Card/DiamondObj/Number"));
        Assert.Equal(before + 7, Diamonds);
        Assert.False(Over.SkipButton!.activeSelf);
        Assert.True(Over.NewRecordMark!.activeSelf);
        // Longer than the count-up would have taken, so a payment left running behind the skip
        // would show.
        Seconds(2f);
        Assert.Equal(before + 7, Diamonds);
    }

    // Enter presses the panel's main button, the back button; while the count-up runs that button is still
    // scaled to nothing, and leaving then would drop the reward it has not paid yet.
    [Fact]
    public void EnterDuringTheCountUpWaitsForTheBackButtonAndTheRewardIsPaid()
    {
        int before = Diamonds;
        EndRunWith(7);
        Seconds(PanelBase.FadeTime + 0.35f);
        Input.Feed.TapKey(Key.Enter);
        Frames(2);
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.Equal(BattleProcedure.RunState.GameOver, Procedure.State);

        Seconds(2f);
        Assert.Equal(before + 7, Diamonds);
        // The same key that did nothing during the count-up now leaves, because the back button
        // has appeared and the reward is paid.
        Input.Feed.TapKey(Key.Enter);
        Frames(2);
        Assert.Equal(BattleProcedure.RunState.Leaving, Procedure.State);
        WaitForMenu();
        Assert.Equal(before + 7, Diamonds);
    }

    /// <summary>
    /// Tripling adds twice the reward to the base payment: 7 + 14 = 21 diamonds.
    /// </summary>
    [Fact]
    public void TheTriplePaysTwiceTheRewardOnceAndOnlyWithAReadyAdvertisement()
    {
        int before = Diamonds;
        EndRunWith(7);
        Seconds(PanelBase.FadeTime + 0.1f);
        // The button takes its state from the advertisement's readiness as frames run, so one must
        // pass before it is read.
        Frames(1);
        Assert.False(Over.TripleButton!.IsInteractable());
        UiInput.Tap("GameOverPanel", "TripleBtn");
        // Disabled: the tap does not reach it.
        Assert.Equal(before, Diamonds);
        Assert.DoesNotContain("TripleBtnClick", Reported);

        MakeReady(AdKind.Rewarded);
        Frames(1);
        Assert.True(Over.TripleButton!.IsInteractable());
        UiInput.Tap("GameOverPanel", "TripleBtn");
        WatchAd();
        // The count-up finished behind the advertisement: the base payment and the triple.
        Assert.Equal(before + 21, Diamonds);
        Assert.True(Over.isRewarded);
        Assert.False(Over.TripleButton!.IsInteractable());
        // Another advertisement is made ready, so that the button stays dead because the reward
        // was taken and not for want of one.
        MakeReady(AdKind.Rewarded);
        UiInput.Tap("GameOverPanel", "TripleBtn");
        Assert.Null(AdMediation.Current);
        Seconds(2.5f);
        Assert.Equal(before + 21, Diamonds);
    }

    [Theory]
    [InlineData(new int[0], 0, true)]          // 0 after a best of 0 is a record
    [InlineData(new[] { 50 }, 1, false)]       // 10 after 50
    [InlineData(new[] { 30, 20 }, 2, true)]   // 30 equals the best
    public void TheBestScoreIsReadBeforeTheRunIsRecorded(int[] earlier, int pickUps, bool record)
    {
        // The earlier scores go straight into the statistics, before the run that is compared with
        // them.
        foreach (var score in earlier) Stats.GameOverDatas.Add(new GameOverData { Score = score, Time = ArchiveManager.Now });
        // Max throws on an empty array, so no earlier run counts as a best of 0.
        int best = earlier.Length == 0 ? 0 : earlier.Max();
        EndRunWith(pickUps);
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), Text("Card/Best/Value"));
        Assert.Equal(best, Over.MaxScore);
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("GameOverPanel", "SkipBtn");
        Assert.Equal(record, Over.NewRecordMark!.activeSelf);
        // The run is recorded exactly once, whether or not it set a record.
        Assert.Equal(earlier.Length + 1, Stats.GameOverDatas.Count);
    }

    [Fact]
    public void ThePanelsReportTheirEvents()
    {
        // Needed for the revive offer, which is one of the expected events and is declined below.
        MakeReady(AdKind.Rewarded);
        StartRun();
        TouchProp(RunTest.JumpPath);
        Die();
        AnswerRevive(yes: false);
        BackToMenu();
        // Events from elsewhere are left out, and the rest must match in order. TripleBtnClick and
        // MainPanelAdBtn are listed but not expected, so a stray report of either fails the test.
        var mine = new HashSet<string> { "StartGame", "ResurrectionPanel", "GameOverPanel", "TripleBtnClick", "BackBtnClick", "MainPanelAdBtn" };
        Assert.Equal(new[] { "StartGame", "ResurrectionPanel", "GameOverPanel", "BackBtnClick" }, Reported.Where(mine.Contains));
        // A first run's score is the best so far: it becomes the user level.
        Assert.Equal(10, AnalyticsCalls("userLevel")[^1].GetProperty("userLevel").GetInt32());
    }
}
