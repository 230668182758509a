using System.Globalization;
using System.Numerics;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle;

/// <summary>After <see cref="IdleSeconds"/> on the main menu without input, the pilot plays a run behind the
/// menu (nothing of it is recorded, paid or reported) until the player touches anything; then a fresh course
/// and menu are loaded as after any run. The pilot steers the drag input and fires the hook directly, never
/// through the input feed, so whatever the feed shows is the player's.</summary>
public sealed class AttractMode : Component
{
    public const float IdleSeconds = 30f;
    /// <summary>A demo run that has not climbed for this long (game time) is started afresh.</summary>
    public const float StuckSeconds = 40f;
    /// <summary>How far a stick must lean to count as a touch (sticks rest a little off centre).</summary>
    public const float StickNoise = 0.25f;

    [NonSerialized] private float _idle;
    [NonSerialized] private Vector2 _lastMouse;
    [NonSerialized] private bool _seenMouse;
    // A demo run ended by itself: the next one starts as soon as the fresh menu has settled.
    [NonSerialized] private bool _again;
    [NonSerialized] private PilotSteering _steering = new();
    [NonSerialized] private bool _fingerDown;
    [NonSerialized] private float _bestY, _bestYTime;

    /// <summary>Seconds of real time the menu has waited without input.</summary>
    public float Idle => _idle;
    public static bool IsPlaying => ProcedureManager.Inst?.CurrentProcedure is BattleProcedure { IsDemo: true };

    protected override void Update()
    {
        bool acted = PlayerActed();
        var procedure = ProcedureManager.Inst?.CurrentProcedure as BattleProcedure;
        if (procedure != null && procedure.IsDemo)
        {
            _idle = 0f;
            if (procedure.State == BattleProcedure.RunState.Leaving) return;
            if (acted)
            {
                Log.Info("Attract mode: ended by the player");
                _again = false;
                Leave(procedure);
            }
            else if (procedure.State != BattleProcedure.RunState.Running) Restart(procedure, "the run ended");
            else Drive(procedure);
            return;
        }

        if (acted || !MenuWaiting(procedure))
        {
            _idle = 0f;
            if (acted) _again = false;
            return;
        }
        _idle += Time.unscaledDeltaTime;
        if (_idle >= IdleSeconds || _again) Begin(procedure!);
    }

    /// <summary>Anything the player did this frame: the mouse moved, pressed or scrolled, a touch, a key, a
    /// gamepad button or a stick leaning.</summary>
    private bool PlayerActed()
    {
        var mouse = Input.mousePosition;
        bool moved = _seenMouse && mouse != _lastMouse;
        _lastMouse = mouse;
        _seenMouse = true;
        return moved || Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0)
               || Input.mouseWheel != 0f || Input.touchCount > 0 || Input.anyKey || Input.anyGamepadButton
               || MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftX)) > StickNoise || MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftY)) > StickNoise
               || MathF.Abs(Input.GetGamepadAxis(GamepadAxis.RightX)) > StickNoise || MathF.Abs(Input.GetGamepadAxis(GamepadAxis.RightY)) > StickNoise;
    }

    // The plain main menu, settled, with nothing over it, no pilot of --autoplay in charge and no replay to show.
    private static bool MenuWaiting(BattleProcedure? procedure)
    {
        if (procedure == null || procedure.State != BattleProcedure.RunState.Menu) return false;
        if (AutoPilot.Current != null || Replay.Replays.IsPlayingBack || AdCard.Current != null || (UIManager.Inst?.showMaskCount ?? 1) > 0) return false;
        if (DesktopControls.TopPanelName() != "MainPanel" || UIManager.GetPanel("MainPanel") is not MainPanel menu || !menu.IsShow) return false;
        var group = menu.GetComponent<CanvasGroup>();
        return group == null || group.interactable;
    }

    private void Begin(BattleProcedure procedure)
    {
        Log.Info("Attract mode: the pilot plays behind the menu");
        _idle = 0f;
        _again = false;
        _steering = new PilotSteering();
        _fingerDown = false;
        _bestY = float.MinValue;
        _bestYTime = Time.time;
        // The touch that ends the demo must not press a menu button too; the menu keeps its looks.
        var group = UIManager.GetPanel("MainPanel")?.GetComponent<CanvasGroup>();
        if (group != null) group.blocksRaycasts = false;
        procedure.StartDemo();
    }

    private void Restart(BattleProcedure procedure, string why)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Attract mode: {0} at height {1:0.0}; a fresh course", why, procedure.MaxY));
        _again = true;
        Leave(procedure);
    }

    private void Leave(BattleProcedure procedure)
    {
        _fingerDown = false;
        InputManager.Inst.SetMouseIsDown(false);
        procedure.BackMain();
    }

    private void Drive(BattleProcedure procedure)
    {
        var character = procedure.CharacterController;
        var cam = Camera.main;
        if (character == null || !Object.IsAlive(character) || cam == null) return;
        var pos = character.transform.position;
        if (pos.Y > _bestY + 0.5f)
        {
            _bestY = pos.Y;
            _bestYTime = Time.time;
        }
        else if (Time.time - _bestYTime > StuckSeconds)
        {
            Restart(procedure, "the pilot is stuck");
            return;
        }
        _steering.Refresh(procedure.LevelGenerator);
        if (_steering.WantsHook(character)) character.ShootHook();
        float? target = _steering.ChooseTargetX(character);
        PlaceFinger(cam, target.HasValue ? target.Value - pos.X : 0f);
    }

    // The pilot's finger on the pad, written straight into the drag input as the pad would write it.
    private void PlaceFinger(Camera cam, float wantDrag)
    {
        var input = InputManager.Inst;
        float w = Screen.width;
        if (!_fingerDown)
        {
            float mid = w * 0.5f;
            input.SetMousePosition(mid);
            input.SetMouseIsDown(true);
            input.SetMouseDownX(mid);
            _fingerDown = true;
            return;
        }
        float sensitivity = ArchiveManager.Inst.ArchiveData?.SettingData?.Sensitivity ?? 1f;
        if (sensitivity <= 0f) sensitivity = 1f;
        float w0 = input.GetInputPos(cam, 0f), w1 = input.GetInputPos(cam, w);
        if (w1 == w0) return;
        float sx = (input._mouseDownWordPos + wantDrag / sensitivity - w0) / (w1 - w0) * w;
        if (sx < w * 0.04f || sx > w * 0.96f)
        {
            // Out of room on the pad: lift, and put the finger down again in the middle next frame.
            input.SetMouseIsDown(false);
            _fingerDown = false;
            return;
        }
        input.SetMousePosition(sx);
    }
}
