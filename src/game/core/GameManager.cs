using Updraft.Game.Audio;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.Looks;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Core;

/// <summary>The root component: starts every service in a fixed order, hands control to the procedures and
/// shows the goal-achieved tips once per second of real time.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Inst { get => World.Current.Local<GameManager.WorldState>().Inst; set => World.Current.Local<GameManager.WorldState>().Inst = value; }

    public bool newArchive;
    public bool _test;
    public int TestAdNumber;
    public UIManager? uiManager;
    public AudioManager? audioManager;
    public ProcedureManager? procedureManager;
    public CommonDataManager? commonDataManager;
    public LooksManager? looksManager;

    [NonSerialized] public float timer;

    protected override void Awake() => Init();

    public void Init()
    {
        if (IsAlive(Inst))
        {
            Destroy(gameObject);
            return;
        }
        Inst = this;
        Application.targetFrameRate = 60;
        SetResolutionFromLevel(3);
        DontDestroyOnLoad(gameObject);
        ResourcesManager.EditorMode = false;

        InputManager.Inst.Init();
        ResourcesManager.Init();
        EventManager.Init();
        TableDataManager.Inst.Init();
        LocalizationManger.Inst.Init();
        SDKManager.Inst.Init();
        if (IsAlive(uiManager)) uiManager.Init();
        if (IsAlive(audioManager)) audioManager.Init();
        if (IsAlive(procedureManager)) procedureManager.Init();
        ArchiveManager.Inst.Init();

        if (newArchive) ArchiveManager.Inst.NewArchive();
        TestNet();

        IProcedure first = _test ? new BattleProcedure() : new LauncherProcedure();
        if (ProcedureManager.Inst != null) ProcedureManager.Inst.StartProcedure(first);
        else Log.Error("GameManager: no ProcedureManager beside the root component");
    }

    public void SetResolutionFromLevel(int level)
    {
        int width = level switch { 3 => 720, 2 => 540, _ => 360 };
        // The display's aspect within the limits the game lays out for: a wider window gets side bars,
        // not a squashed picture. The desktop keeps the player's window mode; the rendering size is what matters here.
        int height = Screen.PictureHeightFor(width, Screen.displayWidth, Screen.displayHeight);
        Screen.SetResolution(width, height, Screen.fullScreen);
    }

    private static void TestNet()
    {
        switch (Network.internetReachability)
        {
            case NetworkReachability.NotReachable: Log.Info("网络不可用"); break;
            case NetworkReachability.ReachableViaLocalAreaNetwork: Log.Info("连接无线网络"); break;
            case NetworkReachability.ReachableViaCarrierDataNetwork: Log.Info("连接移动网络"); break;
        }
    }

    protected override void Update()
    {
        timer += Time.unscaledDeltaTime;
        if (timer >= 1f)
        {
            timer = 0f;
            UpdateMissionTips();
        }
        // On the desktop the pointer also shows over any menu or advertisement during play.
        Cursor.visible = Time.timeScale == 0f || DesktopControls.IsMenuShowing();
        SDKManager.Inst.Update();
    }

    protected override void OnApplicationPause(bool paused) => SDKManager.Inst.OnApplicationPause(paused);

    /// <summary>Nothing the player changed is lost when the window closes: settings still being edited in an
    /// open panel, a run ended at the revive offer, the mission tips already shown. A playback's settings
    /// give way to the viewer's first.</summary>
    protected override void OnApplicationQuit()
    {
        Replays.OnApplicationQuit();
        (ProcedureManager.Inst?.CurrentProcedure as BattleProcedure)?.OnApplicationQuit();
        ArchiveManager.Inst.SaveArchive();
    }

    public void UpdateMissionTips()
    {
        var missions = ArchiveManager.Inst.ArchiveData?.MissionData;
        if (missions == null) return;
        foreach (var mission in missions.MissionDatas)
        {
            if (missions.CompleteTipsMissions.Contains(mission.Id)) continue;
            if (!ArchiveManager.Inst.CheckMissionIsComplete(mission.Id)) continue;
            missions.CompleteTipsMissions.Add(mission.Id);
            UIManager.Inst?.ShowMissionTips("Tips_GoalAchieved", mission.Name);
        }
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public GameManager? Inst;
    }
}
