using Updraft.Game.Battle;
using Updraft.Game.Data.Localization;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Services;
using Updraft.Platform.UI;
using Kind = Updraft.Game.Battle.RunSummary.MarkKind;

namespace Updraft.Game.Tests.Battle;

public sealed class RunSummaryTests : RunTest
{
    private static RunSummary Summary => Procedure.Summary;
    private static Kind[] Kinds => Enumerable.Range(0, Summary.MarkCount).Select(i => Summary.MarkAt(i).Kind).ToArray();

    [Fact]
    public void ARevivedRunIsSampledWithItsPickUpsReviveAndHazardDeathMarkedInOrder()
    {
        MakeReady(AdKind.Rewarded);
        StartRun();
        Seconds(1f);
        TouchProp(JumpPath);
        TouchProp(JumpPath);
        Seconds(1f);
        Die();
        AnswerRevive(yes: true);
        Seconds(1.5f);
        TouchProp(DoublePath);
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));

        var s = Summary;
        Assert.Equal(new[] { Kind.PickUp, Kind.PickUp, Kind.Revive, Kind.PickUp, Kind.Death }, Kinds);
        Assert.Equal(RunSummary.EndCause.Hazard, s.Cause);
        // Marks are in run time, and the revive offer's frozen wait is not part of it.
        for (int i = 1; i < s.MarkCount; i++) Assert.True(s.MarkAt(i).Time >= s.MarkAt(i - 1).Time);
        Assert.InRange(s.Duration, 3.4f, 4.2f);
        Assert.InRange(s.Count, (int)(s.Duration / s.Interval) - 1, (int)(s.Duration / s.Interval) + 2);
        // The character's height is what is sampled; its best matches the run's best height.
        float best = Enumerable.Range(0, s.Count).Max(s.Height);
        Assert.InRange(Procedure.MaxY - best, 0f, 1f);

        var cause = UiInput.Widget("GameOverPanel", "Card/Summary/Cause").GetComponent<Text>()!.text;
        Assert.Contains(Math.Round(s.Duration).ToString(System.Globalization.CultureInfo.InvariantCulture), cause);
        Assert.StartsWith(LocalizationManger.Inst.GetText(GameOverPanel.CauseHazardKey).Split('{')[0], cause);
        var plot = UiInput.Widget("GameOverPanel", "Card/Summary/Plot").transform;
        var names = Enumerable.Range(0, plot.childCount).Select(i => plot.GetChild(i).gameObject.name).ToList();
        Assert.Equal(Math.Min(GameOverPanel.PlotColumns, s.Count), names.Count(n => n == "Column"));
        Assert.Equal(3, names.Count(n => n == "PickUp"));
        Assert.Single(names, n => n == "Revive");
        Assert.Single(names, n => n == "Death");

        // The next run starts a fresh summary.
        WatchAd();
        BackToMenu();
        PlayRun(revive: false);
        Assert.Equal(new[] { Kind.Death }, Kinds);
    }

    [Fact]
    public void ADeathInTheDeadZoneIsToldApartFromAHazard()
    {
        StartRun();
        Seconds(0.5f);
        // Stands in for a fall: the character dropped to the dead zone trailing below the picture.
        var zone = Procedure.LevelGenerator!.deadZoneCollider!.transform.position;
        Character.transform.position = zone;
        Frames(3);
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.Equal(RunSummary.EndCause.DeadZone, Summary.Cause);
        Assert.Equal(Kind.Death, Summary.MarkAt(Summary.MarkCount - 1).Kind);
        var cause = UiInput.Widget("GameOverPanel", "Card/Summary/Cause").GetComponent<Text>()!.text;
        Assert.StartsWith(LocalizationManger.Inst.GetText(GameOverPanel.CauseDeadZoneKey).Split('{')[0], cause);
    }

    [Fact]
    public void ALongRunHalvesItsRateInsteadOfGrowingAndKeepsItsEnds()
    {
        var s = new RunSummary();
        s.Reset();
        const float dt = 1f / 60f;
        int steps = 60 * 60 * 5; // five minutes
        for (int i = 0; i < steps; i++)
        {
            s.Step(dt, i * dt);
            if (i % 60 == 0) s.AddMark(Kind.PickUp, i * dt);
        }
        s.AddMark(Kind.Revive, 299f);
        s.End(RunSummary.EndCause.DeadZone, 300f);
        Assert.InRange(s.Count, RunSummary.Capacity / 2, RunSummary.Capacity);
        Assert.True(s.Interval > RunSummary.FirstInterval);
        // Samples stay evenly spaced in time: sample i is the height at time i * interval.
        for (int i = 0; i < s.Count; i++) Assert.InRange(s.Height(i), i * s.Interval - 0.05f, i * s.Interval + 0.05f);
        Assert.InRange(s.Height(s.Count - 1), 300f - 2 * s.Interval, 300f);
        // The marks' buffer is full of pick-ups, and still ends with the revive and the death.
        Assert.Equal(RunSummary.MarkCapacity, s.MarkCount);
        Assert.Equal(Kind.Revive, s.MarkAt(s.MarkCount - 2).Kind);
        Assert.Equal(Kind.Death, s.MarkAt(s.MarkCount - 1).Kind);
        // Once over, nothing more is taken.
        s.Step(10f, 0f);
        s.End(RunSummary.EndCause.Hazard, 0f);
        Assert.Equal(RunSummary.EndCause.DeadZone, s.Cause);
        Assert.InRange(s.Duration, 299.9f, 300.1f);
    }
}
