using System.Collections;
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle;

/// <summary>One run at a time in the play scene: loads it under the mask, spawns the character, camera and
/// course, opens the menu over the frozen scene, counts the score, offers the one revive and records the
/// finished run.</summary>
public sealed class BattleProcedure : IProcedure
{
    public enum RunState { Loading, Menu, Running, ReviveOffer, GameOver, Leaving }

    public const string SceneName = "GamePlayDevelop";
    public const string StartPointName = "StartPoint";
    public const string PlayerPath = "Assets/BundleAssets/GamePlay/Player.prefab";
    public const string BattleCameraPath = "Assets/BundleAssets/GamePlay/BattleCamera.prefab";
    public const string LevelGeneratorPath = "Assets/BundleAssets/GamePlay/LevelGenerator.prefab";
    public const float ReviveThrustSeconds = 5f;
    /// <summary>Finished runs between two interstitial chances.</summary>
    public const int InterstitialEvery = 3;

    public const float width = 20f;

    private int _currentScore;
    private readonly int _scoreStep = 10;
    private int _addScoreTimes;
    private BattlePanel? _battlePanel;
    private AsyncOperation? _sceneLoader;
    private CharacterController? characterController;
    private BattleCamera? _battleCamera;
    private LevelGenerator? _levelGenerator;
    private bool _isResurrectioned;
    private float _maxY;
    private RunState _state = RunState.Loading;
    // The pause this procedure itself holds (frozen menu, revive offer), released if it ends holding it.
    private bool _holdsPause;
    private readonly RunSummary _summary = new();
    private RunSummary.EndCause _deathCause = RunSummary.EndCause.Hazard;
    private bool _demo;
    // Game time since the start button, which a ghost follows; real time a finished playback has been shown.
    private float _runTime, _playbackHold;
    // This play scene shows a recorded run.
    private bool _isPlayback;
    private RunGhost? _ghost;
    private BestHeightMarker? _bestMarker;

    public int CurrentScore => _currentScore;
    public int AddScoreTimes => _addScoreTimes;
    public CharacterController? CharacterController => characterController;
    public BattleCamera? BattleCamera => _battleCamera;
    public LevelGenerator? LevelGenerator => _levelGenerator;
    public bool IsCanResurrection => !_isResurrectioned;
    public float MaxY => _maxY;
    /// <summary>Game time since the start button (what a ghost follows).</summary>
    public float RunTime => _runTime;
    /// <summary>The day's best run on the daily course, when there is one to follow.</summary>
    public RunGhost? Ghost => _ghost;
    /// <summary>The line at the player's best height, once there is one.</summary>
    public BestHeightMarker? BestMarker => _bestMarker;
    public RunState State => _state;
    public AsyncOperation? SceneLoader => _sceneLoader;
    /// <summary>How the current (or last) run went, for the game-over panel.</summary>
    public RunSummary Summary => _summary;
    /// <summary>The run is the attract mode's, played behind the menu: nothing of it is recorded or paid.</summary>
    public bool IsDemo => _demo;

    /// <summary>A player's (or the pilot's, or a replay's) run is in play: not the menu, a panel or the attract mode.</summary>
    public static bool RunInPlay => ProcedureManager.Inst?.CurrentProcedure is BattleProcedure { State: RunState.Running, IsDemo: false };

    public void Start()
    {
        HoldPause();
        EventManager.AddEvent<Vector3>(GamePlayEventName.AddScore, OnAddScore, -1);
        var ui = UIManager.Inst;
        if (ui == null) LoadGame();
        else ui.ShowMask(LoadGame);
    }

    private void LoadGame()
    {
        // A return to the menu may have replaced this procedure while the mask faded in.
        if (_state == RunState.Leaving) return;
        _sceneLoader = SceneManager.LoadSceneAsync(SceneName);
        _sceneLoader.completed += OnSceneLoaded;
        var global = ArchiveManager.Inst.ArchiveData?.GlobaData;
        if (global != null)
        {
            SetSceneSkin(global.LastSelectSceneSkin);
            SetRoleSkin(global.LastSelectRoleSkin);
        }
    }

    private void OnSceneLoaded(AsyncOperation _)
    {
        if (_state == RunState.Leaving) return;
        UIManager.Inst?.HideMask();
        Replays.OnProcedureStart();
        _isPlayback = Replays.IsPlayingBack;
        InitBattle();
        PlaceCourseMarks();
        _state = RunState.Menu;
        UIManager.Open("MainPanel", true, this);
        // Still in the loading frame of the process's first battle: what start-up and loading left behind is
        // collected now (about 10 ms for a 40 MB heap), not by the first collection of the climb, which would
        // otherwise have all of it to trace. Later loads leave little, and the climbs after them collect
        // nothing; a collection per load would stop every world of a test process each time.
        if (Interlocked.Exchange(ref s_collectedAfterLoad, 1) == 0)
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    // Process-wide on purpose: the heap is.
    private static int s_collectedAfterLoad;

    private void InitBattle()
    {
        var startPoint = GameObject.Find(StartPointName);
        var start = Vector3.Zero;
        if (startPoint != null) start = startPoint.transform.position;
        else Log.Error($"BattleProcedure: the play scene has no '{StartPointName}'; the character starts at the origin");

        var playerTemplate = ResourcesManager.GetAsset<GameObject>(PlayerPath);
        var cameraTemplate = ResourcesManager.GetAsset<GameObject>(BattleCameraPath);
        var generatorTemplate = ResourcesManager.GetAsset<GameObject>(LevelGeneratorPath);

        if (playerTemplate != null)
        {
            var player = Object.Instantiate(playerTemplate);
            player.transform.position = start;
            characterController = player.GetComponent<CharacterController>();
        }
        else Log.Error($"BattleProcedure: no template at {PlayerPath}");

        if (cameraTemplate != null)
        {
            _battleCamera = Object.Instantiate(cameraTemplate).GetComponent<BattleCamera>();
            if (_battleCamera != null && characterController != null) _battleCamera.SetTarget(characterController.transform);
            _battleCamera?.Initialize();
        }
        else Log.Error($"BattleProcedure: no template at {BattleCameraPath}");

        // Behind the loading mask: the first climb of the process then meets no spawn path for the first time.
        CourseWarmup.Run(generatorTemplate?.GetComponent<LevelGenerator>(), BackGroundManager.instance?.generators ?? Array.Empty<BackGroundGenerator>(), playerTemplate);
        CourseWarmup.FillPools(generatorTemplate?.GetComponent<LevelGenerator>());

        if (generatorTemplate != null)
        {
            _levelGenerator = Object.Instantiate(generatorTemplate).GetComponent<LevelGenerator>();
            _levelGenerator?.Initialize();
        }
        else Log.Error($"BattleProcedure: no template at {LevelGeneratorPath}");
    }

    /// <summary>The best height ever gets its line; the daily course gets the day's best run as a ghost (a
    /// played-back run of the day too, unless it is that best run itself).</summary>
    private void PlaceCourseMarks()
    {
        float best = ArchiveManager.Inst.ArchiveData?.StatisticsData?.GetMaxHeight() ?? 0f;
        if (best >= BestHeightMarker.MinHeight) _bestMarker = BestHeightMarker.Create(best);
        if (Replays.CourseDay == 0) return;
        var ghost = Replays.GhostRun();
        if (ghost != null)
        {
            _ghost = RunGhost.Create(ghost.Track);
            Log.Info($"Daily course {Replays.CourseDay}: the day's best ({ghost.Outcome}) flies along");
        }
        else Log.Info($"Daily course {Replays.CourseDay}: no other run of the day to fly along");
    }

    /// <summary>The main menu's start button: unfreezes the scene and begins a fresh run.</summary>
    public void StartGame()
    {
        if (_state != RunState.Menu) return;
        SDKManager.Inst.ReportEvent("StartGame");
        float mid = Screen.width * 0.5f;
        InputManager.Inst.SetMousePosition(mid);
        InputManager.Inst.SetMouseDownX(mid);
        ReleasePause();
        UIManager.Close("MainPanel");
        _battlePanel = UIManager.Open("BattlePanel", true, this) as BattlePanel;
        _currentScore = 0;
        _addScoreTimes = 0;
        _maxY = 0f;
        _isResurrectioned = false;
        _summary.Reset();
        _runTime = 0f;
        _state = RunState.Running;
        Replays.OnRunStart();
    }

    /// <summary>Attract mode: the run starts behind the menu, which stays up; no event is reported, and its
    /// end (<see cref="RunState.GameOver"/> with <see cref="IsDemo"/>) records nothing and opens no panel.</summary>
    public void StartDemo()
    {
        if (_state != RunState.Menu) return;
        float mid = Screen.width * 0.5f;
        InputManager.Inst.SetMousePosition(mid);
        InputManager.Inst.SetMouseDownX(mid);
        ReleasePause();
        _demo = true;
        _currentScore = 0;
        _addScoreTimes = 0;
        _maxY = 0f;
        _isResurrectioned = false;
        _summary.Reset();
        _state = RunState.Running;
    }

    public void Update()
    {
        if (_state == RunState.Menu)
        {
            Replays.OnMenuFrame(this);
            if (CourseIsStale()) { BackMain(); return; }
        }
        if (Object.IsAlive(characterController))
        {
            var p = characterController.transform.position;
            if (p.Y > _maxY) _maxY = p.Y;
            if (_state == RunState.Running)
            {
                _summary.Step(Time.deltaTime, p.Y);
                _runTime += Time.deltaTime;
                Replays.OnRunFrame(_runTime, p);
            }
            if (Object.IsAlive(_ghost)) _ghost.Follow(_state == RunState.Running || _state == RunState.GameOver ? _runTime : 0f, Time.deltaTime);
        }
        if (_isPlayback && Replays.PlaybackFinished) EndPlayback();
    }

    /// <summary>The menu's course is not the one the settings ask for (the daily course was switched on or off,
    /// or its day is over): a fresh one is loaded once the menu is clear of panels.</summary>
    private bool CourseIsStale()
    {
        if (_isPlayback || _state != RunState.Menu) return false;
        int wanted = DailyCourse.Enabled ? DailyCourse.DayOf(ArchiveManager.Today) : 0;
        if (wanted == Replays.CourseDay) return false;
        return UIManager.GetPanel(SettingPanel.PanelName) == null;
    }

    /// <summary>A finished playback stays a moment (its end is worth seeing), then the game moves on: a fresh
    /// menu, or the exit for the command line's replay. Stopped with Esc, it moves on at once.</summary>
    private void EndPlayback()
    {
        if (_state == RunState.Leaving) return;
        _playbackHold += Time.unscaledDeltaTime;
        if (!Replays.PlaybackStopped && _playbackHold < Replays.EndHold) return;
        if (Replays.QuitWhenFinished)
        {
            _state = RunState.Leaving;
            Application.Quit();
        }
        else BackMain();
    }

    private void OnAddScore(Vector3 position)
    {
        _addScoreTimes += 1;
        int points = _addScoreTimes * _scoreStep;
        if (Object.IsAlive(_battlePanel)) _battlePanel.OnAddScore(position, points);
        _currentScore += points;
        _summary.AddMark(RunSummary.MarkKind.PickUp, CharacterHeight);
        Vibrate();
        var common = GameManager.Inst?.commonDataManager;
        if (Object.IsAlive(common) && !common.TimerIsStart) common.StartDifficultyTimer();
    }

    /// <summary>The double-score pick-up.</summary>
    public void ScoreX2()
    {
        _currentScore *= 2;
        _summary.AddMark(RunSummary.MarkKind.PickUp, CharacterHeight);
        Vibrate();
    }

    private static void Vibrate()
    {
        if (ArchiveManager.Inst.ArchiveData?.SettingData?.Vibration != true) return;
        Haptics.PlayTransient(1f, 1f);
    }

    /// <summary>The character was killed: offer the one revive when an advertisement can pay for it, else end the run.</summary>
    public void GameOver()
    {
        // Two hazards in one step, or a death after the run ended, must not end the run twice.
        if (_state != RunState.Running) return;
        if (_demo)
        {
            // The attract mode starts again on a fresh course; this run counts for nothing.
            _state = RunState.GameOver;
            GameManager.Inst?.commonDataManager?.PauseDifficultyTimer();
            return;
        }
        _deathCause = CauseOfDeath();
        var sdk = SDKManager.Inst;
        if (_isResurrectioned || !Replays.ReviveOffer(AdMediation.IsInitialized && sdk.IsRewardedAdReady))
        {
            Dead();
            return;
        }
        _state = RunState.ReviveOffer;
        HoldPause();
        UIManager.Open("ResurrectionPanel", false, new Action<bool>(OnReviveAnswer));
    }

    private void OnReviveAnswer(bool revive)
    {
        if (_state != RunState.ReviveOffer) return;
        ReleasePause();
        if (revive) Resurrection();
        else
        {
            _state = RunState.Running;
            Dead();
        }
    }

    private void Resurrection()
    {
        _isResurrectioned = true;
        _state = RunState.Running;
        _summary.AddMark(RunSummary.MarkKind.Revive, CharacterHeight);
        var root = GameManager.Inst;
        var character = characterController;
        if (!Object.IsAlive(character)) return;
        SoundFXPlayer.PlayOneShot(SoundKeys.Revive);
        if (root != null && Object.IsAlive(root)) root.StartCoroutine(ReviveThrust(character));
        else Log.Error("BattleProcedure: no root component to carry the revive thrust");
    }

    private static IEnumerator ReviveThrust(CharacterController character)
    {
        // The revived character still overlaps what killed it, and the thrust switches on a collider of its
        // own that would touch it anew: a shield takes that one hit, for the length of the thrust only.
        bool shielded = !character.shield;
        character.shield = true;
        character.Thrust();
        yield return new WaitForSecondsRealtime(ReviveThrustSeconds);
        if (!Object.IsAlive(character)) yield break;
        character.EndThrust();
        if (shielded) character.shield = false;
    }

    private void Dead()
    {
        _state = RunState.GameOver;
        Replays.OnRunEnd(_currentScore, _maxY);
        _summary.End(_deathCause, CharacterHeight);
        GameManager.Inst?.commonDataManager?.PauseDifficultyTimer();
        // A played-back run was recorded, rewarded and paid for when it was played.
        if (Replays.IsPlayingBack) return;
        UIManager.Open("GameOverPanel", true, this);
        RecordRun();

        var root = GameManager.Inst;
        if (root != null) root.TestAdNumber += 1;
        var sdk = SDKManager.Inst;
        if (_isResurrectioned)
        {
            // The revive is paid for now, once the run is over.
            sdk.ShowRewardedAd(_ => { });
            return;
        }
        if (root != null && root.TestAdNumber % InterstitialEvery == 0 && sdk.IsInterstitialAdReady) sdk.ShowInterstitialAd();
    }

    private void RecordRun()
    {
        var archive = ArchiveManager.Inst;
        var stats = archive.ArchiveData?.StatisticsData;
        if (stats != null)
        {
            stats.GameOverDatas.Add(new GameOverData { Score = _currentScore, Height = _maxY, Time = ArchiveManager.Now });
            archive.SaveArchive();
        }
        else Log.Error("BattleProcedure: no save archive; the run is not recorded");
    }

    /// <summary>The game quits. A run waiting on the revive offer is over: it is recorded and paid as a
    /// declined offer's would be (the game-over panel pays its own reward if it is still counting up).</summary>
    public void OnApplicationQuit()
    {
        if (_state != RunState.ReviveOffer || _demo || Replays.IsPlayingBack) return;
        _state = RunState.GameOver;
        Replays.OnRunEnd(_currentScore, _maxY);
        RecordRun();
        if (_addScoreTimes > 0) ArchiveManager.Inst.ChangeDiamond(_addScoreTimes, Vector3.Zero);
        Log.Info($"BattleProcedure: the game quit at the revive offer; the run is recorded with score {_currentScore}");
    }

    private float CharacterHeight => Object.IsAlive(characterController) ? characterController.transform.position.Y : _maxY;

    // The dead zone trails far below the picture: a death down there is a fall, anything else a hazard.
    private RunSummary.EndCause CauseOfDeath()
    {
        if (!Object.IsAlive(characterController) || !Object.IsAlive(_levelGenerator)) return RunSummary.EndCause.Hazard;
        var gen = _levelGenerator;
        bool fell = characterController.transform.position.Y < gen.lowerCameraBound - gen.deadZoneDistance * 0.5f;
        return fell ? RunSummary.EndCause.DeadZone : RunSummary.EndCause.Hazard;
    }

    /// <summary>Back to a fresh menu: the whole play scene is reloaded under the mask.</summary>
    public void BackMain()
    {
        if (_state == RunState.Leaving) return;
        _state = RunState.Leaving;
        GameManager.Inst?.commonDataManager?.PauseDifficultyTimer();
        var ui = UIManager.Inst;
        if (ui == null)
        {
            ProcedureManager.Inst?.StartProcedure(new MainProcedure());
            return;
        }
        ui.ShowMask(() =>
        {
            ProcedureManager.Inst?.StartProcedure(new MainProcedure());
            UIManager.Inst?.HideMask();
        });
    }

    public void End()
    {
        Log.Info("离开战斗流程");
        _state = RunState.Leaving;
        Replays.OnRunAbandoned();
        UIManager.Close("BattlePanel");
        UIManager.Close("GameOverPanel");
        // Up still when the attract mode's run is left: the next course opens a menu of its own.
        UIManager.Close("MainPanel");
        EventManager.RemoveEvent(this);
        ReleasePause();
    }

    private void HoldPause()
    {
        TimeManager.Inst.Pause();
        _holdsPause = true;
    }

    private void ReleasePause()
    {
        if (!_holdsPause) return;
        _holdsPause = false;
        TimeManager.Inst.UnPause();
    }

    /// <summary>Gives the scene skin's look key to the looks manager as the map look.</summary>
    public void SetSceneSkin(int skinId)
    {
        if (!TableDataManager.Inst.SkinDatas.TryGetValue(skinId, out var skin))
        {
            Log.Error($"BattleProcedure: scene skin {skinId} is not in the skin table");
            return;
        }
        Looks.LooksManager.Find()?.SetCurrentMapLook(skin.Key);
    }

    /// <summary>Gives the role skin's look key to the looks manager as the character look.</summary>
    public void SetRoleSkin(int skinId)
    {
        if (!TableDataManager.Inst.SkinDatas.TryGetValue(skinId, out var skin))
        {
            Log.Error($"BattleProcedure: role skin {skinId} is not in the skin table");
            return;
        }
        Looks.LooksManager.Find()?.SetCurrentCharacterLook(skin.Key);
    }
}
