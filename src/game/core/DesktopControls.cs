using Updraft.Game.Battle;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.UI;

namespace Updraft.Game.Core;

/// <summary>Keyboard and gamepad on the desktop, on top of the touch controls: during a run Left/Right, A/D,
/// the d-pad or the left stick move the drag input's steering point at a steady rate, exactly as a drag
/// would; Enter (or the gamepad's Start) presses the top panel's default button. Esc presses the top panel's
/// cancel button (as soon as it takes input, for a panel still fading in); during a run Esc, P or the window losing the focus opens the in-run settings panel.</summary>
public sealed class DesktopControls : Component
{
    /// <summary>The in-run display: while it is the top panel and time runs, a run is being played.</summary>
    public const string RunPanel = "BattlePanel";
    /// <summary>Opened with isPause = true to pause a run.</summary>
    public const string PausePanel = "SettingPanel";

    /// <summary>How fast a held key grows the steering delta, in delta units per second of game time.</summary>
    public const float SteerRate = 14f;
    /// <summary>How far the steering point may run ahead of the character, so that it stops soon after a key
    /// is let go even when a wall held it back.</summary>
    public const float MaxLead = 1f;
    public const float StickDeadZone = 0.2f;

    /// <summary>Steering wanted this frame, -1 (left) .. 1 (right): keys and d-pad at full rate, the stick
    /// in proportion beyond its dead zone.</summary>
    public static float SteerAxis()
    {
        float axis = 0f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetGamepadButton(GamepadButton.DpadRight)) axis += 1f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetGamepadButton(GamepadButton.DpadLeft)) axis -= 1f;
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > StickDeadZone) axis += MathF.Sign(stick) * (MathF.Abs(stick) - StickDeadZone) / (1f - StickDeadZone);
        return Math.Clamp(axis, -1f, 1f);
    }

    /// <summary>Whether the hook was asked for in this frame: Space, Up, W or the gamepad's south button.</summary>
    public static bool HookPressed()
        => Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)
           || Input.GetGamepadButtonDown(GamepadButton.South);

    public static bool ConfirmPressed() => Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.Start);

    [NonSerialized] private bool _hadFocus = true;
    // Esc came while this panel was still fading in: its cancel button is pressed once the fade ends.
    [NonSerialized] private PanelBase? _cancelWhenShown;

    protected override void Update()
    {
        bool focusLost = _hadFocus && !Input.hasFocus;
        _hadFocus = Input.hasFocus;
        // A key during the attract mode only ends it (the menu behind it is not pressed).
        if (Battle.AttractMode.IsPlaying) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            _cancelWhenShown = TopPanelFadingInWithCancel();
            if (_cancelWhenShown == null && !PressCancelButton()) PauseRun();
        }
        else
        {
            if (Input.GetKeyDown(Key.P) || focusLost) PauseRun();
            PressCancelOnceShown();
        }
        if (ConfirmPressed()) PressDefaultButton();
        if (Time.timeScale > 0f && ProcedureManager.Inst?.CurrentProcedure is BattleProcedure { IsDemo: false }) Steer(SteerAxis(), Time.deltaTime);
    }

    /// <summary>Moves the steering point by <paramref name="axis"/> × the steady rate for <paramref name="dt"/>
    /// seconds, keeping it at most <see cref="MaxLead"/> ahead.</summary>
    public static void Steer(float axis, float dt)
    {
        if (axis == 0f || dt <= 0f) return;
        var input = InputManager.Inst;
        float lead = input.GetMouseDeltaValue();
        float step = axis * SteerRate * dt;
        if (step > 0f) step = MathF.Min(step, MaxLead - lead);
        else step = MathF.Max(step, -MaxLead - lead);
        if (axis > 0f ? step > 0f : step < 0f) input.SteerBy(step);
    }

    /// <summary>The name of the top open panel, or null.</summary>
    public static string? TopPanelName()
    {
        var ui = UIManager.Inst;
        if (ui == null || ui.panelStack.Count == 0) return null;
        var key = ui.panelStack[^1];
        int start = UIManager.Path.IndexOf("{0}", StringComparison.Ordinal);
        string suffix = UIManager.Path[(start + 3)..];
        return key.Length > start + suffix.Length ? key[start..^suffix.Length] : key;
    }

    /// <summary>A run is being played: the battle procedure is current, time runs and the in-run display is on top.</summary>
    public static bool IsRunGoing()
        => Time.timeScale > 0f && ProcedureManager.Inst?.CurrentProcedure is BattleProcedure && TopPanelIs(RunPanel);

    /// <summary>Whether the pointer is for menus: any panel but the in-run display, or an advertisement, is up.</summary>
    public static bool IsMenuShowing()
    {
        if (AdCard.Current != null) return true;
        var ui = UIManager.Inst;
        return ui != null && ui.panelStack.Count > 0 && !TopPanelIs(RunPanel);
    }

    // Asked every frame: compares the top key with the name in place instead of cutting a new string.
    private static bool TopPanelIs(string name)
    {
        var ui = UIManager.Inst;
        if (ui == null || ui.panelStack.Count == 0) return false;
        var key = ui.panelStack[^1].AsSpan();
        int start = UIManager.Path.IndexOf("{0}", StringComparison.Ordinal);
        var suffix = UIManager.Path.AsSpan(start + 3);
        var middle = key.Length > start + suffix.Length ? key[start..^suffix.Length] : key;
        return middle.SequenceEqual(name);
    }

    /// <summary>Opens the in-run settings panel over a run being played; false when no run is going.</summary>
    public static bool PauseRun()
    {
        if (!IsRunGoing() || AdCard.Current != null || (UIManager.Inst?.showMaskCount ?? 0) > 0) return false;
        return UIManager.Open(PausePanel, true, true) != null;
    }

    // The top panel takes no input until its fade-in ends (a press then would go through half a transition),
    // but a player who opened it and pressed Esc at once means to close it: the press waits for that end.
    private static PanelBase? TopPanelFadingInWithCancel()
    {
        var top = TopPanel();
        return top != null && top.IsFadingIn && top.GetComponentsInChildren<CancelButton>().Length > 0 ? top : null;
    }

    private void PressCancelOnceShown()
    {
        var waiting = _cancelWhenShown;
        if (waiting == null) return;
        // Another panel on top, the panel gone, or a mask or an advertisement over it: the press is dropped.
        if (!IsAlive(waiting) || TopPanel() != waiting) { _cancelWhenShown = null; return; }
        if (waiting.IsFadingIn) return;
        _cancelWhenShown = null;
        PressCancelButton();
    }

    /// <summary>Presses the cancel button of the top panel. True when the top panel has one (pressed, or
    /// not taking input yet), so that Esc goes no further.</summary>
    public static bool PressCancelButton()
    {
        var top = TopPanel();
        if (top == null) return AdCard.Current != null;
        var cancels = top.GetComponentsInChildren<CancelButton>();
        foreach (var c in cancels)
        {
            var b = c.Button;
            if (!CanPress(b)) continue;
            b!.Press();
            return true;
        }
        return cancels.Length > 0;
    }

    // The top panel when it can take keys: shown, with no advertisement or loading mask over it.
    private static PanelBase? TopPanel()
    {
        var ui = UIManager.Inst;
        if (ui == null || AdCard.Current != null || ui.showMaskCount > 0 || ui.panelStack.Count == 0) return null;
        return ui.panelDic.TryGetValue(ui.panelStack[^1], out var top) && IsAlive(top) && top.IsShow ? top : null;
    }

    /// <summary>Presses the default button of the top panel, unless an advertisement or the loading mask
    /// covers it. False when nothing was pressed.</summary>
    public static bool PressDefaultButton()
    {
        var top = TopPanel();
        if (top == null) return false;
        foreach (var d in top.GetComponentsInChildren<DefaultButton>())
        {
            var b = d.Button;
            if (!CanPress(b)) continue;
            b!.Press();
            return true;
        }
        return false;
    }

    // A key presses only what a click could: a button still scaled to nothing (the game-over panel's back
    // button during the count-up, before the reward is paid) is not there yet.
    private static bool CanPress(Button? b)
    {
        if (b == null || !b.isActiveAndEnabled || !b.IsInteractable()) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return true;
        var r = rt.worldRect;
        return r.width > 0f && r.height > 0f;
    }
}
