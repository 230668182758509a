using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Core;

public class SteeringTests : CoreTest
{
    private sealed class IdleProcedure : IProcedure
    {
        public void Start() { }
        public void End() { }
        public void Update() { }
    }

    private const float Dt = 1f / 60f;

    public SteeringTests()
    {
        Screen.SetResolution(720, 1280, false);
        TableDataManager.Inst.LoadMissionsFromText("Id\n");
        var data = ArchiveData.NewArchiveData();
        data.SettingData!.Sensitivity = 2f;
        ArchiveManager.Inst.SetArchiveForTests(data);
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -20);
        go.AddComponent<Camera>();
        var root = new GameObject("Root");
        root.AddComponent<ProcedureManager>().Init();
        root.AddComponent<DesktopControls>();
        ProcedureManager.Inst!.CurrentProcedure = new BattleProcedure();
        var input = InputManager.Inst;
        input.SetMousePosition(360f);
        input.SetMouseDownX(360f);
    }

    /// <summary>Runs frames with a consumer that takes the whole delta each frame, as a character that keeps
    /// up would; returns what it took.</summary>
    private static float FramesConsuming(int n)
    {
        float taken = 0f;
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Dt);
            float d = InputManager.Inst.GetMouseDeltaValue();
            taken += d;
            InputManager.Inst.ResetMouseDeltaValue(d);
        }
        return taken;
    }

    [Fact]
    public void Held_keys_and_the_stick_move_the_steering_point_at_a_steady_rate_while_the_game_runs()
    {
        Input.Feed.SetKey(Key.Right, true);
        Assert.Equal(DesktopControls.SteerRate, FramesConsuming(60), 1);
        Input.Feed.SetKey(Key.Right, false);
        Assert.Equal(0f, FramesConsuming(30), 3);

        Input.Feed.SetKey(Key.A, true);
        Assert.Equal(-DesktopControls.SteerRate * 0.5f, FramesConsuming(30), 1);
        Input.Feed.SetKey(Key.A, false);

        // Past its dead zone the stick steers in proportion: 0.6 is half way from 0.2 to 1.
        Input.Feed.SetGamepadPresent(true);
        Input.Feed.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        Assert.Equal(DesktopControls.SteerRate * 0.5f, FramesConsuming(60), 1);
        Input.Feed.SetGamepadAxis(GamepadAxis.LeftX, 0.15f);
        Assert.Equal(0f, FramesConsuming(30), 3);

        // Paused (menus, panels): nothing moves.
        Time.timeScale = 0f;
        Input.Feed.SetKey(Key.Left, true);
        Assert.Equal(0f, FramesConsuming(30), 3);
    }

    [Fact]
    public void A_held_key_steers_for_as_long_as_it_is_held_and_runs_only_a_little_ahead_of_a_blocked_character()
    {
        var input = InputManager.Inst;
        Input.Feed.SetKey(Key.D, true);
        // Nobody consumes (a wall holds the character): the lead stops at its limit.
        Frames(120);
        Assert.Equal(DesktopControls.MaxLead, input.GetMouseDeltaValue(), 3);
        Assert.InRange(input._currentMouseUiPosX, 0f, Screen.width);

        // Ten seconds of steering take the point many screens' worth, yet it stays on screen and the rate holds
        // (the first frame only works off the lead banked above).
        Assert.Equal(DesktopControls.MaxLead + DesktopControls.SteerRate * 599f * Dt, FramesConsuming(600), 1);
        Assert.InRange(input._currentMouseUiPosX, 0f, Screen.width);
    }

    [Fact]
    public void Outside_a_run_the_keys_leave_the_drag_input_alone()
    {
        ProcedureManager.Inst!.CurrentProcedure = new IdleProcedure();
        Input.Feed.SetKey(Key.Right, true);
        Assert.Equal(0f, FramesConsuming(30), 3);
    }
}
