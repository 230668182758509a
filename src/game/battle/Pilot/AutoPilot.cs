using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>Plays the game through the same inputs a player uses: taps the menu's start button, steers with
/// a finger on the pad, taps the hook button, takes the revive, skips the count-up, goes back and starts
/// again. With <see cref="runsToPlay"/> set it quits once that many runs have finished and been paid.</summary>
public sealed class AutoPilot : Component
{
    /// <summary>0 plays on for ever.</summary>
    public int runsToPlay;
    /// <summary>Real seconds the pilot looks at a screen before pressing on it.</summary>
    public float reactionTime = 0.5f;
    /// <summary>A run that has not climbed for this many seconds of game time gets a push to one side.</summary>
    public float stuckSeconds = 40f;
    /// <summary>A run that has not climbed for this long is given up with the back button (it does not count).</summary>
    public float abandonSeconds = 90f;

    public static AutoPilot? Current { get => World.Current.Local<AutoPilot.WorldState>().Current; private set => World.Current.Local<AutoPilot.WorldState>().Current = value; }

    public int FinishedRuns { get; private set; }
    /// <summary>All the asked-for runs are over and the game was asked to quit.</summary>
    public bool Completed { get; private set; }

    private readonly PilotHands _hands = new();
    private readonly PilotSteering _steering = new();
    private Component? _seenGameOver;
    private float _screenSince;
    private object? _screen;
    private float _bestY, _bestYTime;
    private float _runBest = float.MinValue;
    private Player.CharacterController? _character;
    private Level.LevelGenerator? _generator;
    private object? _deathSeen;
    // Where the body was on the last frames of the flight, newest last.
    private readonly Vector2[] _recent = new Vector2[12];

    public PilotSteering Steering => _steering;

    /// <summary>The clock the pilot's own cost is read with: the Stopwatch unless set (the course climb sets the
    /// game thread's CPU clock, in nanoseconds).</summary>
    public Func<long> costClock = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>What the last frame's update took on <see cref="costClock"/>: the pilot's own cost.</summary>
    public long LastUpdateCost { get; private set; }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        long start = costClock();
        Act();
        LastUpdateCost = costClock() - start;
    }

    private void Act()
    {
        _hands.Tick();
        if (Completed) return;
        // An advertisement on screen is watched to its end, as a player would to earn its reward.
        if (AdMediation.Current != null)
        {
            LiftFinger();
            return;
        }

        var resurrection = UIManager.GetPanel("ResurrectionPanel");
        var gameOver = UIManager.GetPanel("GameOverPanel") as GameOverPanel;
        var battle = UIManager.GetPanel("BattlePanel") as BattlePanel;
        var menu = UIManager.GetPanel("MainPanel") as MainPanel;
        var settings = UIManager.GetPanel("SettingPanel");

        // A pause (the window lost the focus, a key) opens the settings over the run: close them and play on.
        if (settings != null && settings.IsShow) { LiftFinger(); OnSettings(settings); }
        else if (resurrection != null) { LiftFinger(); NoteDeath(resurrection); OnRevive(resurrection); }
        else if (gameOver != null) { LiftFinger(); NoteDeath(gameOver); OnGameOver(gameOver); }
        else if (battle != null && battle.IsShow) Steer(battle);
        else if (menu != null && menu.IsShow) { LiftFinger(); OnMenu(menu); }
        else { LiftFinger(); Look(null); }
    }

    // How long the current screen has been in front of the pilot, in real seconds.
    private float Look(object? screen)
    {
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            if (screen != null) Log.Info($"Pilot: {screen.GetType().Name}");
            _screenSince = Time.unscaledTime;
        }
        return Time.unscaledTime - _screenSince;
    }

    private static GameObject? Find(Component panel, string path) => panel.transform.Find(path)?.gameObject;

    private static bool Clickable(GameObject? go)
    {
        if (go == null || !Object.IsAlive(go) || !go.activeInHierarchy) return false;
        var b = go.GetComponent<Button>();
        return b == null || b.IsInteractable();
    }

    /// <summary>Logs once per death what ended the flight and, at the game-over, the run's best height.</summary>
    private void NoteDeath(PanelBase panel)
    {
        if (ReferenceEquals(_deathSeen, panel)) return;
        _deathSeen = panel;
        if (_character != null && Object.IsAlive(_character))
        {
            var p = _character.transform.position;
            Log.Info($"Pilot: died at height {p.Y:0.0} ({DeathCause.Of(_character, _generator, _recent)})");
            if (PilotSteering.Trace) Log.Info($"Pilot trace: death at frame {Time.frameCount}, {Time.time:0.0} s into the run");
        }
        if (panel is GameOverPanel)
        {
            Log.Info($"Pilot: run over, best height {_runBest:0.0}");
            _runBest = float.MinValue;
        }
    }

    private void OnMenu(MainPanel menu)
    {
        if (Look(menu) < reactionTime + MainPanel.EnterTime) return;
        var start = Find(menu, "Bottom/StartBtn");
        if (Clickable(start)) _hands.Tap(start);
    }

    private void OnSettings(PanelBase panel)
    {
        if (Look(panel) < reactionTime + PanelBase.FadeTime) return;
        var close = Find(panel, "Card/CloseButton");
        if (Clickable(close)) _hands.Tap(close);
    }

    private void OnRevive(PanelBase panel)
    {
        if (Look(panel) < reactionTime + PanelBase.FadeTime) return;
        var yes = Find(panel, "Card/YesBtn");
        // The revive's thrust starts with the answer, on the frame after the tap.
        if (Clickable(yes) && _hands.Tap(yes)) _steering.reviveThrustEnds = Time.unscaledTime + BattleProcedure.ReviveThrustSeconds + 0.1f;
    }

    private void OnGameOver(GameOverPanel panel)
    {
        if (!ReferenceEquals(_seenGameOver, panel))
        {
            _seenGameOver = panel;
            FinishedRuns++;
        }
        float seen = Look(panel);
        if (seen < reactionTime + PanelBase.FadeTime) return;
        var skip = panel.SkipButton;
        if (skip != null && skip.activeInHierarchy)
        {
            if (Clickable(skip)) _hands.Tap(skip);
            return;
        }
        if (!panel.BasePaid) return;
        if (runsToPlay > 0 && FinishedRuns >= runsToPlay)
        {
            Completed = true;
            Log.Info($"Pilot: {FinishedRuns} runs finished");
            Application.Quit();
            return;
        }
        var back = Find(panel, "BackBtn");
        if (back != null && back.transform.localScale.X >= 0.999f && Clickable(back)) _hands.Tap(back);
    }

    private void LiftFinger() => _hands.FingerUp();

    private void Steer(BattlePanel panel)
    {
        if (!ReferenceEquals(_screen, panel))
        {
            _bestY = float.MinValue;
            _bestYTime = Time.time;
            // NaN matches no hazard: the last flight's places are forgotten.
            Array.Fill(_recent, new Vector2(float.NaN));
        }
        Look(panel);
        var procedure = panel.Procedure;
        var character = procedure?.CharacterController;
        var cam = Camera.main;
        if (procedure == null || procedure.State != BattleProcedure.RunState.Running || character == null
            || !Object.IsAlive(character) || cam == null)
        {
            LiftFinger();
            return;
        }
        Steer(panel, procedure, character, cam);
    }

    private void Steer(BattlePanel panel, BattleProcedure procedure, Player.CharacterController character, Camera cam)
    {

        _steering.Refresh(procedure.LevelGenerator);
        _character = character;
        _generator = procedure.LevelGenerator;
        var pos = character.transform.position;
        Array.Copy(_recent, 1, _recent, 0, _recent.Length - 1);
        _recent[^1] = new Vector2(pos.X, pos.Y);
        _runBest = MathF.Max(_runBest, pos.Y);
        if (pos.Y > _bestY + 0.5f)
        {
            _bestY = pos.Y;
            _bestYTime = Time.time;
        }

        if (_steering.WantsHook(character))
        {
            var hook = Find(panel, "HookBtn");
            if (Clickable(hook)) _hands.Tap(hook);
        }

        float? target = _steering.ChooseTargetX(character);
        if (Time.time - _bestYTime > abandonSeconds)
        {
            // Nothing in reach and nothing rising to end the run: give it up and start afresh.
            var back = Find(panel, "Top/BackBtn");
            if (Clickable(back) && _hands.Tap(back))
            {
                LiftFinger();
                Log.Info($"Pilot: run given up at height {_bestY:0.0}, nothing in reach");
                _bestYTime = Time.time;
                return;
            }
        }
        if (Time.time - _bestYTime > stuckSeconds)
        {
            // Stuck on a ledge: push hard to one side, swapping sides now and then.
            target = pos.X + 8f;
            // Swap sides every few seconds.
            if (((int)((Time.time - _bestYTime - stuckSeconds) / 6f) & 1) == 1) target = pos.X - 8f;
        }
        if (PilotSteering.Trace && Time.frameCount % 5 == 0)
        {
            var v = character.GetComponent<Platform.Physics.Rigidbody2D>()?.velocity ?? Vector2.Zero;
            Log.Info($"Pilot trace: frame {Time.frameCount} at ({pos.X:0.00}, {pos.Y:0.00}) moving ({v.X:0.0}, {v.Y:0.0}){(character.movement?.thrusting == true ? " thrusting" : "")}{(character.checkWall ? " on a wall" : "")} hook {character.hookController?.hookState} steer to {target?.ToString("0.00") ?? "-"}: {_steering.PlanText}");
        }
        float wantDrag = target.HasValue ? target.Value - pos.X : 0f;
        PlaceFinger(cam, wantDrag);
    }

    // Puts the steering finger where the pad reports the wanted pending drag.
    private void PlaceFinger(Camera cam, float wantDrag)
    {
        float w = Screen.width, h = Screen.height;
        var padY = h * 0.42f;
        var input = InputManager.Inst;
        if (!_hands.FingerDown)
        {
            _hands.FingerDownAt(new Vector2(w * 0.5f, padY));
            return;
        }
        float sensitivity = ArchiveManager.Inst.ArchiveData?.SettingData?.Sensitivity ?? 1f;
        if (sensitivity <= 0f) sensitivity = 1f;
        float w0 = input.GetInputPos(cam, 0f), w1 = input.GetInputPos(cam, w);
        if (w1 == w0) return;
        float worldX = input._mouseDownWordPos + wantDrag / sensitivity;
        float sx = (worldX - w0) / (w1 - w0) * w;
        float edge = w * 0.04f;
        if (sx < edge || sx > w - edge)
        {
            // Out of room on the pad: hold the finger at its edge until the character has caught up with it, then
            // lift it and put it down again in the middle.
            float held = Math.Clamp(sx, edge, w - edge);
            if (MathF.Abs(_hands.FingerPosition.X - held) < 1f && MathF.Abs(input.GetMouseDeltaValue()) < 0.05f)
            {
                _hands.FingerUp();
                return;
            }
            sx = held;
        }
        _hands.FingerMove(new Vector2(sx, padY));
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public AutoPilot? Current;
    }
}
