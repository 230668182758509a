/*
 * Tests the display shown during a run: steering pad, hook button, guide, readouts and the points
 * that pop up at a pick-up. The constructor starts the run, and xUnit creates a new instance for
 * each test, so a test begins with the battle panel open. Pointer input ends up in InputManager as
 * two values, an anchor in world units and the current pointer in screen pixels. The steering
 * tests read both, and the first also follows the movement they cause.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

public sealed class BattleHudTests : RunTest
{
    private static BattlePanel Hud => (BattlePanel)UIManager.GetPanel("BattlePanel")!;
    private static InputManager In => InputManager.Inst;
    /// <summary>
    /// Uses the game's own conversion and the camera as it is at the time of the call, so it has to
    /// be compared before the camera moves on.
    /// </summary>
    private static float WorldX(float screenX) => In.GetInputPos(Camera.main!, screenX);

    public BattleHudTests() => StartRun();

    [Fact]
    public void ThePadFollowsOneFingerAndIgnoresASecond()
    {
        var down = UiInput.Screen01(0.5f, 0.4f);
        UiInput.MouseDown(down);
        Assert.True(In.MouseIsDown);
        Assert.Equal(WorldX(down.X), In._mouseDownWordPos, 3);

        var moved = UiInput.Screen01(0.95f, 0.4f);
        UiInput.MouseDrag(down, moved);
        Assert.Equal(moved.X, In._currentMouseUiPosX, 1);

        // A second finger: down, drag and up change nothing.
        UiInput.Finger(3, UiInput.Screen01(0.2f, 0.5f));
        UiInput.Finger(3, UiInput.Screen01(0.1f, 0.5f));
        UiInput.FingerUp(3);
        Assert.True(In.MouseIsDown);
        Assert.Equal(moved.X, In._currentMouseUiPosX, 1);

        // Lifting the tracked finger leaves the anchor: the rest of the drag is still worked off.
        float x0 = Character.transform.position.X;
        UiInput.MouseUp(moved);
        Assert.False(In.MouseIsDown);
        // The delta is the distance still to be travelled. It is above 4 when the finger lifts and
        // almost gone a second later, by which time the character has moved more than 4 units to
        // the right.
        Assert.True(In.GetMouseDeltaValue() > 4f, $"pending {In.GetMouseDeltaValue()}");
        Seconds(1f);
        Assert.True(In.GetMouseDeltaValue() < 0.1f);
        Assert.True(Character.transform.position.X > x0 + 4f);
    }

    [Fact]
    public void HidingAndReshowingThePanelRecentresThePointerButKeepsTheAnchor()
    {
        // A bare panel is enough here, since the test needs just something that hides the battle
        // panel when it opens.
        Templates["SettingPanel"] = PanelTemplate("SettingPanel");
        var down = UiInput.Screen01(0.3f, 0.4f);
        UiInput.MouseDown(down);
        UiInput.MouseUp(down);
        Seconds(PanelBase.FadeTime);
        float anchor = In._mouseDownWordPos;

        UiInput.Tap("BattlePanel", "Top/SettingBtn");
        Assert.False(Hud.IsShow);
        UIManager.Close("SettingPanel");
        Frames(1);
        Assert.True(Hud.IsShow);
        // The press was at 30 % of the width, but the pointer returns to the middle, 360 on a
        // screen 720 pixels wide. The anchor keeps the value it had before the panel was hidden.
        Assert.Equal(Screen.width * 0.5f, In._currentMouseUiPosX);
        Assert.Equal(anchor, In._mouseDownWordPos, 3);
    }

    [Fact]
    public void TheGuideFadesInAfterTwoSecondsBelowTwentyAndOutAboveIt()
    {
        var guide = Hud.GuideGroup!;
        // 1.8 s lie just inside the two-second delay. At 2.4 s the guide must be fully visible, so
        // the fade has about 0.4 s to finish.
        Seconds(1.8f);
        Assert.Equal(0f, guide.alpha);
        Seconds(0.6f);
        Assert.Equal(1f, guide.alpha, 2);
        Assert.False(Hud.isHidedGuide);

        Character.transform.position = new Vector3(0f, 40f, 0f);
        Seconds(0.4f);
        Assert.True(Hud.isHidedGuide);
        Assert.Equal(0f, guide.alpha, 2);
    }

    [Fact]
    public void AClimberAboveTwentyWithinTwoSecondsNeverSeesTheGuide()
    {
        Seconds(0.6f);
        // Crossing the height limit before the delay is over sets the hidden flag, and the further
        // three seconds show that the guide does not fade in afterwards.
        Character.transform.position = new Vector3(0f, 80f, 0f);
        Frames(1);
        Assert.True(Hud.isHidedGuide);
        Seconds(3f);
        Assert.Equal(0f, Hud.GuideGroup!.alpha);
    }

    [Fact]
    public void ThePointsOfAPickUpPopUpWhereItWasAndTheReadoutsFollowTheRun()
    {
        Assert.Equal("0", Text("Top/ScorePlate/Score"));
        Assert.Equal("0.00", Text("Top/DifficultyPlate/Value"));
        TouchProp(RunTest.JumpPath);
        TouchProp(RunTest.JumpPath);
        var third = TouchProp(RunTest.JumpPath);
        // Pop-ups of the earlier pick-ups may still be there, so the last child is taken. It shows
        // the 30 points of the third pick-up, while the score shows the sum 10 + 20 + 30 = 60.
        var popped = Hud.GetComponentsInChildren<BattlePanel_JumpText>().Last();
        Assert.Equal("30", popped.Label!.text);
        Assert.Equal(third.transform.position, popped.TargetPos);
        Assert.Equal("60", Text("Top/ScorePlate/Score"));

        // The first pick-up started the difficulty clock.
        Seconds(3f);
        Assert.True(GameManager.Inst!.commonDataManager!.TimerIsStart);
        // The expected text is worked out after the last frame, so the readout has to be up to
        // date to two decimals. The invariant culture keeps the decimal point on machines that
        // write a comma.
        Assert.Equal(CommonDataManager.GetDifficulty().ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), Text("Top/DifficultyPlate/Value"));
        Assert.NotEqual("0.00", Text("Top/DifficultyPlate/Value"));
    }

    private static string Text(string path) => UiInput.Widget("BattlePanel", path).GetComponent<Text>()!.text;

    [Fact]
    public void ATapOnTheHookButtonOrSpaceFiresTheHookButADragDoesNot()
    {
        var hook = Character.hookController!;
        var btn = UiInput.Widget("BattlePanel", "HookBtn");
        var at = UiInput.CenterOf(btn);

        // Pressed, dragged away more than 5 % of the width and released: no tap.
        UiInput.MouseDown(at);
        // On a screen 720 pixels wide, 8 % is about 58 pixels, clearly beyond the 36 that a tap
        // may stray.
        UiInput.MouseDrag(at, at - new Vector2(Screen.width * 0.08f, 0f));
        UiInput.MouseUp(at - new Vector2(Screen.width * 0.08f, 0f));
        Assert.Equal(HookController.HookStates.idle, hook.hookState);

        UiInput.Tap(btn);
        Assert.NotEqual(HookController.HookStates.idle, hook.hookState);

        // The hook must be idle again before Space is pressed, or the state left by the tap would
        // pass for the effect of the key.
        for (int i = 0; i < 300 && hook.hookState != HookController.HookStates.idle; i++) Frames(1);
        Assert.Equal(HookController.HookStates.idle, hook.hookState);
        Input.Feed.TapKey(Key.Space);
        Frames(2);
        Assert.NotEqual(HookController.HookStates.idle, hook.hookState);
    }

    /// <summary>
    /// Builds the least a panel needs here, a canvas and the PanelBase behaviour.
    /// </summary>
    private static GameObject PanelTemplate(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent(new Canvas());
        t.AddComponent(new PanelBase());
        return t;
    }
}
