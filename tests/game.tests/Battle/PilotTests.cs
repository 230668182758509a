using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Data.Assets;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Object = Updraft.Platform.Core.Object;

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

    public const string HookTargetPath = "Assets/BundleAssets/GamePlay/Props/HookTarget.prefab";

    /// <summary>Starts a run with the pilot and swaps the course for a bare one: one empty block from the bottom up,
    /// so that only what a test places under the course is in the picture.</summary>
    private static LevelGenerator BareCourse()
    {
        Assert.True(StepUntil(() => Procedure.State == BattleProcedure.RunState.Running, 3f));
        var gen = Procedure.LevelGenerator!;
        var bare = new GameObject("BareBlock");
        bare.AddComponent<LevelBlock>().height = 10_000f;
        bare.SetActive(false);
        gen.levelBlockPrefabs = [bare.GetComponent<LevelBlock>()!];
        gen.bonusLevelBlockPrefabs = [];
        gen.Initialize();
        Frames(1);
        return gen;
    }

    private static GameObject PlaceOnCourse(LevelGenerator gen, string path, Vector2 at)
    {
        var t = ResourcesManager.GetAsset<GameObject>(path);
        Assert.NotNull(t);
        var go = Object.Instantiate(t!, new Vector3(at, 0f), Quaternion.Identity);
        go.transform.SetParent(gen.transform, true);
        return go;
    }

    private static float Y => Character.transform.position.Y;

    [Fact]
    public void ThePilotTapsTheHookButtonUnderAHookTargetOutOfTheBouncesReach()
    {
        var gen = BareCourse();
        // Bouncing on the starting ground; the target is far above the bounce, off to one side.
        float top = 0f;
        for (int i = 0; i < 120; i++) { Frames(1); top = MathF.Max(top, Y); }
        var target = new Vector2(4f, top + 6f);
        PlaceOnCourse(gen, HookTargetPath, target);

        bool hooked = false;
        Assert.True(StepUntil(() =>
        {
            hooked |= Character.hookController!.hookState == HookController.HookStates.going;
            return Y > target.Y;
        }, 8f), $"the character stayed below the hook target at {target.Y:0.0} (best {top:0.0})");
        // It got there on the rope, fired by the button's tap (the pilot writes no game field).
        Assert.True(hooked);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
    }

    [Fact]
    public void ThePilotSteersAroundAHazardOverItsBounce()
    {
        var gen = BareCourse();
        float top = float.MinValue, bottom = float.MaxValue, x = Character.transform.position.X;
        for (int i = 0; i < 120; i++) { Frames(1); top = MathF.Max(top, Y); bottom = MathF.Min(bottom, Y); }
        // A hazard straight over the bounce, well under its top, put there while the body is low: bouncing on the
        // spot runs into it.
        Assert.True(StepUntil(() => Y < bottom + 0.5f, 3f));
        var hazard = PlaceOnCourse(gen, HazardPath, new Vector2(x, top - 3f));
        var box = hazard.GetComponent<Platform.Physics.Collider2D>()!.bounds;
        Assert.True(box.min.X < x && box.max.X > x);

        // Six seconds without a death: the pilot would take the revive, so every frame is watched.
        for (int i = 0; i < 360; i++)
        {
            Frames(1);
            Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
        }
        Assert.True(Procedure.IsCanResurrection);
        float now = Character.transform.position.X;
        Assert.True(now < box.min.X - 0.4f || now > box.max.X + 0.4f, $"the character is at x {now:0.00}, under the hazard");
    }
}
