/*
 * Takes a run through its states, from the frozen menu to death, the revive offer, game over and
 * back to a fresh menu, and checks score, pauses and advertisements on the way. The base class
 * supplies the steps, such as StartRun, TouchProp, Die and AnswerRevive, and the tests put them in
 * order and then read Procedure, Stats and the open panels. A revive is offered only if a rewarded
 * advertisement is ready, so MakeReady has to come before the death. Pauses are counted, and time
 * runs again once the count is back at zero.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Services;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Battle;

public sealed class BattleRunTests : RunTest
{
    [Fact]
    public void MenuOpensOverTheFrozenCourseWithTheCharacterAtTheStart()
    {
        Assert.Equal(BattleProcedure.SceneName, SceneManager.ActiveScene.name);
        var start = GameObject.Find(BattleProcedure.StartPointName)!.transform.position;
        Assert.Equal(start, Character.transform.position);
        Assert.Equal(0f, Time.timeScale);
        Assert.NotNull(Procedure.LevelGenerator);
        Assert.NotEmpty(Procedure.LevelGenerator!.blocks);
        // No loading mask may remain, as one would still cover the menu.
        Assert.Equal(0, UIManager.Inst!.showMaskCount);
    }

    [Fact]
    public void PickUpsScoreTenTimesTheirCountAndDoubleDoublesTheScoreOnly()
    {
        StartRun();
        for (int i = 0; i < 3; i++) TouchProp(RunTest.JumpPath);
        // The pick-ups are worth 10, 20 and 30 points, which makes 60.
        Assert.Equal(60, Procedure.CurrentScore);

        TouchProp(RunTest.DoublePath);
        // Doubling turns 60 into 120 but leaves the count at 3. The next pick-up is therefore the
        // fourth and adds a plain 40, giving 160 and not 200.
        Assert.Equal(120, Procedure.CurrentScore);
        Assert.Equal(3, Procedure.AddScoreTimes);

        TouchProp(RunTest.JumpPath);
        Assert.Equal(160, Procedure.CurrentScore);
        Assert.Equal(4, Procedure.AddScoreTimes);
    }

    [Fact]
    public void ReviveIsOfferedOnceAndPaidByARewardedAdvertisementWhenTheRevivedRunEnds()
    {
        MakeReady(AdKind.Rewarded);
        StartRun();
        Die();
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));
        Assert.Null(UIManager.GetPanel("GameOverPanel"));
        // The procedure's pause and the panel's own.
        Assert.Equal(2, TimeManager.Inst.PauseTimes);
        Assert.True(UIManager.GetPanel("BattlePanel")!.IsShow);

        AnswerRevive(yes: true);
        // The answer must release both pauses, because one left over would keep the revived run
        // frozen.
        Assert.Equal(0, TimeManager.Inst.PauseTimes);
        Assert.False(Procedure.IsCanResurrection);
        Assert.True(Character.IsThrusting);
        // The advertisement is owed from here on but not shown until the revived run ends, where
        // the count becomes 1.
        Assert.Equal(0, RewardedShows);

        // Read before the second death, so the check below proves that the whole run, revive
        // included, adds exactly one record.
        int records = Stats.GameOverDatas.Count;
        // The thrust lasts five seconds of real time, paused or not.
        Seconds(4.8f);
        Assert.True(Character.IsThrusting);
        Seconds(0.3f);
        Assert.False(Character.IsThrusting);

        // Once the shield is down the course itself may end the revived run; either way it ends once.
        if (Procedure.State == BattleProcedure.RunState.Running) Die();
        Assert.Null(UIManager.GetPanel("ResurrectionPanel"));
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.Equal(records + 1, Stats.GameOverDatas.Count);
        Assert.Equal(1, RewardedShows);
        WatchAd();
        Assert.Equal(1, Stats.AdTimes);
    }

    [Fact]
    public void ARevivedCharacterIsCarriedOutOfTheHazardThatKilledIt()
    {
        MakeReady(AdKind.Rewarded);
        StartRun();
        // The hazard stays where it is, as the dead zone does.
        TouchProp(RunTest.HazardPath);
        AnswerRevive(yes: true);
        float y = Character.transform.position.Y;
        Seconds(1f);
        // The character revives in contact with the hazard, so the run survives this second only
        // if the shield holds while the thrust carries it away.
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
        Assert.True(Character.transform.position.Y > y + 20f);
        // The shield lasts as long as the thrust: a later death counts.
        Seconds(4.2f);
        // 1 s and 4.2 s make 5.2 s, just past the five seconds of thrust.
        Assert.False(Character.shield);
        Die();
        Assert.Equal(BattleProcedure.RunState.GameOver, Procedure.State);
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(-40f)]
    public void ARunRevivedAfterAFallIntoTheDeadZoneGoesOn(float fallSpeed)
    {
        MakeReady(AdKind.Rewarded);
        StartRun();
        // Climb well above the start so that the camera, and the dead zone with it, rise; then fall.
        var body = Character.GetComponent<Rigidbody2D>()!;
        Character.transform.position = new Vector3(0f, 80f, 0f);
        body.velocity = Vector2.Zero;
        // The camera and the dead zone need these frames to rise after the jump to 80. Bounds read
        // earlier would still be those at the start.
        Frames(2);
        var dead = Procedure.LevelGenerator!.deadZoneCollider!;
        // Starting 2 units above the zone keeps the fall short, about 0.17 s at speed 12, well
        // within the 120 frames allowed.
        Character.transform.position = new Vector3(0f, dead.bounds.max.Y + 2f, 0f);
        body.velocity = new Vector2(0f, fallSpeed);
        for (int i = 0; i < 120 && UIManager.GetPanel("ResurrectionPanel") == null; i++) Frames(1);
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));

        AnswerRevive(yes: true);
        Seconds(1f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
        // The bounds are read again here, so the character must be 20 units above the zone as it
        // lies now, even if it has risen with the camera.
        Assert.True(Character.transform.position.Y > dead.bounds.max.Y + 20f);
    }

    [Fact]
    public void WithoutARewardedAdvertisementDeathEndsTheRunAtOnce()
    {
        StartRun();
        Die();
        Assert.Null(UIManager.GetPanel("ResurrectionPanel"));
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        // No offer was made, so the right to revive is not used up.
        Assert.True(Procedure.IsCanResurrection);
        Assert.Single(Stats.GameOverDatas);
        Assert.Equal(0, RewardedShows);
    }

    [Fact]
    public void TheDeclineButtonWorksOnlyAfterOneAndAHalfSeconds()
    {
        MakeReady(AdKind.Rewarded);
        StartRun();
        Die();
        // 1.2 s is too early and the tap must be ignored. After another 0.4 s the panel has been
        // open for 1.6 s and the same tap counts.
        Seconds(1.2f);
        UiInput.Tap("ResurrectionPanel", "NoBtn");
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));
        Seconds(0.4f);
        UiInput.Tap("ResurrectionPanel", "NoBtn");
        Frames(1);
        Assert.Null(UIManager.GetPanel("ResurrectionPanel"));
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        // Only the game-over panel holds the pause now.
        Assert.Equal(1, TimeManager.Inst.PauseTimes);
    }

    [Fact]
    public void TheRecordedHeightIsTheHighestPointOfTheRunNotTheDeathPoint()
    {
        StartRun();
        // Two frames at each height give the procedure time to register the peak at 6 before the
        // character is put down at 2 and dies there.
        Character.transform.position = new Vector3(0f, 6f, 0f);
        Frames(2);
        Character.transform.position = new Vector3(0f, 2f, 0f);
        Frames(2);
        Die();
        var record = Stats.GameOverDatas[^1];
        Assert.True(record.Height >= 6f, $"recorded {record.Height}");
        Assert.True(Character.transform.position.Y < 6f);
        Assert.Equal(Procedure.CurrentScore, record.Score);
    }

    [Theory]
    // revive at run 3 → the rewarded show pays it, the next interstitial chance is run 6
    [InlineData(3, true, true, new[] { 6, 9 })]
    // no interstitial ready at run 3 → none then, the next chance is run 6
    [InlineData(3, false, false, new[] { 6, 9 })]
    // nothing special: runs 3, 6 and 9
    [InlineData(0, false, true, new[] { 3, 6, 9 })]
    public void InterstitialsComeOnEveryThirdFinishedRunThatWasNotRevived(int specialRun, bool reviveThere, bool interstitialThere, int[] expected)
    {
        // The player has watched enough rewarded advertisements for interstitials to be allowed.
        Stats.AdTimes = 2;
        var shownAt = new List<int>();
        for (int run = 1; run <= 9; run++)
        {
            bool special = run == specialRun;
            // A rewarded advertisement is ready in all nine runs, so a revive could be offered in
            // each and the argument to PlayRun decides whether it is taken.
            if (!SDKManager.Inst.IsRewardedAdReady) MakeReady(AdKind.Rewarded);
            // Interstitials are made ready just for runs 3, 6 and 9, and withheld on the special
            // run when the case says so.
            if (run % 3 == 0 && (!special || interstitialThere) && !SDKManager.Inst.IsInterstitialAdReady) MakeReady(AdKind.Interstitial);
            int before = InterstitialShows;
            PlayRun(revive: special && reviveThere);
            if (InterstitialShows > before) shownAt.Add(run);
            // The counter goes up by one for each finished run, whether it was revived, showed an
            // advertisement or neither. That is why a missed chance at run 3 moves to run 6 and
            // not to run 4.
            Assert.Equal(run, GameManager.Inst!.TestAdNumber);
            WatchAd();
            BackToMenu();
        }
        Assert.Equal(expected, shownAt);
    }

    [Fact]
    public void BackFromTheGameOverPanelGivesAFreshMenuAndAFreshRun()
    {
        StartRun();
        TouchProp(RunTest.JumpPath);
        Die();
        var oldProcedure = Procedure;
        // Capture has to begin before the return to the menu, since the message is logged while
        // the old procedure is being left. The text is matched literally.
        using var log = new LogCapture();
        BackToMenu();
        Assert.Contains("离开战斗流程", log.Infos);
        Assert.NotSame(oldProcedure, Procedure);
        Assert.Null(UIManager.GetPanel("GameOverPanel"));
        Assert.Null(UIManager.GetPanel("BattlePanel"));
        Assert.Equal(0f, Time.timeScale);

        StartRun();
        // The first run had scored from a pick-up, so zero here shows that the new procedure
        // carries nothing over.
        Assert.Equal(0, Procedure.CurrentScore);
        Assert.Equal(0, Procedure.AddScoreTimes);
        Assert.True(Procedure.IsCanResurrection);
        Assert.Equal(1f, Time.timeScale);
    }
}
