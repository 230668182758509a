using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;

namespace Updraft.Game.Tests.Battle;

public sealed class PilotTests : RunTest
{
    private readonly AutoPilot _pilot;

    public PilotTests()
    {
        var go = new GameObject("Pilot");
        Platform.Core.Object.DontDestroyOnLoad(go);
        _pilot = go.AddComponent<AutoPilot>();
    }

    private static bool StepUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) Frames(1);
        return done();
    }

    [Fact]
    public void ThePilotStartsARunThroughTheStartButtonAndPlaysOnAfterAPause()
    {
        Assert.True(StepUntil(() => Procedure.State == BattleProcedure.RunState.Running, 3f));
        // It steered with its finger on the pad, not by writing the drag input.
        Assert.True(StepUntil(() => Platform.Input.Input.touchCount > 0, 1f));

        // A pause opens the settings over the run; the pilot closes them.
        Input.Feed.TapKey(Key.Escape);
        Frames(2);
        Assert.NotNull(UIManager.GetPanel("SettingPanel"));
        Assert.True(StepUntil(() => UIManager.GetPanel("SettingPanel") == null, 3f));
        Assert.True(UIManager.GetPanel("BattlePanel")!.IsShow);
    }

    [Fact]
    public void ThePilotCountsAFinishedRunAndGoesBackToTheMenu()
    {
        Assert.True(StepUntil(() => Procedure.State == BattleProcedure.RunState.Running, 3f));
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.True(StepUntil(() => _pilot.FinishedRuns == 1 && UIManager.GetPanel("MainPanel") != null, 10f));
        Assert.Single(Stats.GameOverDatas);
    }
}
