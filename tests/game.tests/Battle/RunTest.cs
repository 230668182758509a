using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Player;
using Updraft.Game.Services;
using Updraft.Game.Tests.Core;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Battle;

/// <summary>The whole game started from its bootstrap scene, headless, up to the main menu over the course;
/// helpers play it through the input feed (see <see cref="UiInput"/>).</summary>
public abstract class RunTest : CoreTest
{
    private const string ScenePath = "Assets/BundleAssets/Scenes/{0}.scene";
    public const string HazardPath = "Assets/BundleAssets/GamePlay/Props/Hazard.prefab";
    public const string JumpPath = "Assets/BundleAssets/GamePlay/Props/JumpProp.prefab";
    public const string DoublePath = "Assets/BundleAssets/GamePlay/Props/DoubleProp.prefab";

    /// <summary>Panel templates the game does not ship (yet), by panel name.</summary>
    protected readonly Dictionary<string, GameObject> Templates = new();

    protected RunTest()
    {
        UIManager.TemplateSource = path =>
        {
            foreach (var (name, t) in Templates)
                if (path == string.Format(CultureInfo.InvariantCulture, UIManager.Path, name)) return t;
            return UIManager.DefaultSource(path);
        };
        SceneManager.Resolver = name => ResourcesManager.GetAsset<SceneAsset>(string.Format(CultureInfo.InvariantCulture, ScenePath, name))?.Build;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        WriteServiceSettings();
        BeforeBootstrap();
        SceneManager.LoadSceneImmediate("Bootstrap");
        WaitForMenu();
    }

    /// <summary>Runs in the test's data folder before the game starts (files the start should meet).</summary>
    protected virtual void BeforeBootstrap() { }

    protected static BattleProcedure Procedure
    {
        get
        {
            var p = ProcedureManager.Inst?.CurrentProcedure as BattleProcedure;
            Assert.NotNull(p);
            return p!;
        }
    }

    protected static CharacterController Character => Procedure.CharacterController!;

    protected static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        Frames(n);
    }

    /// <summary>Steps until the menu of a fresh play scene is open and its buttons have settled.</summary>
    protected static void WaitForMenu()
    {
        for (int i = 0; i < 600 && UIManager.GetPanel("MainPanel") == null; i++) Frames(1);
        Assert.NotNull(UIManager.GetPanel("MainPanel"));
        Seconds(MainPanel.EnterTime + 0.2f);
        Assert.Equal(BattleProcedure.RunState.Menu, Procedure.State);
    }

    /// <summary>Taps the menu's start button and waits out its exit animation.</summary>
    protected static void StartRun()
    {
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        Seconds(MainPanel.ExitTime + 0.1f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
    }

    private static GameObject Place(string path, Vector3 at)
    {
        var t = ResourcesManager.GetAsset<GameObject>(path);
        Assert.NotNull(t);
        return Object.Instantiate(t!, at, Quaternion.Identity);
    }

    /// <summary>Puts a prop of the course right on the character, so the next physics steps touch it.</summary>
    protected static GameObject TouchProp(string path)
    {
        var go = Place(path, Character.transform.position);
        Frames(3);
        return go;
    }

    /// <summary>Half a second into the run, pauses it with the settings button, taps
    /// <paramref name="controls"/> on the settings panel and closes it; the run goes on.</summary>
    protected static void TapSettingsInRun(params string[] controls)
    {
        Seconds(0.5f);
        UiInput.Tap("BattlePanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        foreach (var control in controls) UiInput.Tap(SettingPanel.PanelName, control);
        UiInput.Tap(SettingPanel.PanelName, "Card/CloseButton");
        Seconds(PanelBase.FadeTime + 0.1f);
    }

    /// <summary>A hazard on the character: the run's death through the damage path.</summary>
    protected static void Die()
    {
        var hazard = TouchProp(HazardPath);
        Object.Destroy(hazard);
        Frames(1);
    }

    /// <summary>Answers the revive offer with its buttons; the decline button needs its 1.5 s first.</summary>
    protected static void AnswerRevive(bool yes)
    {
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));
        if (yes)
        {
            Seconds(PanelBase.FadeTime + 0.05f);
            UiInput.Tap("ResurrectionPanel", "Card/YesBtn");
        }
        else
        {
            Seconds(ResurrectionPanel.CloseDelay + ResurrectionPanel.CloseFade + 0.05f);
            UiInput.Tap("ResurrectionPanel", "NoBtn");
        }
        Frames(1);
    }

    /// <summary>A run the course itself ends, played by the pilot through the input feed; the pilot leaves at
    /// the game-over panel.</summary>
    protected static void PilotOneRun()
    {
        var go = new GameObject("Pilot");
        Object.DontDestroyOnLoad(go);
        go.AddComponent<AutoPilot>();
        for (int i = 0; i < 60 * 300 && UIManager.GetPanel("GameOverPanel") == null; i++) Frames(1);
        Object.Destroy(go);
        Frames(1);
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
    }

    /// <summary>Skips the count-up, waits for the back button and goes back to a fresh menu.</summary>
    protected static void BackToMenu()
    {
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("GameOverPanel", "SkipBtn");
        Seconds(PanelBase.FadeTime);
        UiInput.Tap("GameOverPanel", "BackBtn");
        WaitForMenu();
    }

    /// <summary>One run from the menu to its game-over panel: start, die, and answer the revive if it is offered
    /// (a revived run dies once more).</summary>
    protected static void PlayRun(bool revive)
    {
        StartRun();
        Die();
        if (UIManager.GetPanel("ResurrectionPanel") != null)
        {
            AnswerRevive(revive);
            if (revive)
            {
                Seconds(0.5f);
                Die();
            }
        }
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
    }

    // ---- advertisement stand-in ----

    // Four networks that never fill by themselves: an advertisement is ready only when a test loads one.
    private void WriteServiceSettings()
    {
        var nets = string.Join(", ", Enumerable.Range(1, 4).Select(n => $"{{ \"name\": \"Net{n}\", \"loadDelay\": 0, \"fillRate\": 0 }}"));
        File.WriteAllText(Path.Combine(DataDir, ServiceSettings.FileName), $$"""
            { "analytics": { "primary": { "appKey": "0123456789abcdef01234567", "channel": "test" },
                             "secondary": { "appId": "abcdefgh12345678" } },
              "adNetworks": [ {{nets}} ] }
            """);
    }

    private static readonly AdNetworkSettings[] Filling = Enumerable.Range(1, 4)
        .Select(n => new AdNetworkSettings { Name = $"Net{n}", LoadDelay = 0f, FillRate = 1f }).ToArray();
    private static readonly AdNetworkSettings[] Empty = Enumerable.Range(1, 4)
        .Select(n => new AdNetworkSettings { Name = $"Net{n}", LoadDelay = 0f, FillRate = 0f }).ToArray();

    /// <summary>Makes one advertisement of the kind ready now, on the first network that holds none.</summary>
    protected static void MakeReady(AdKind kind)
    {
        AdMediation.Configure(Filling);
        for (int n = 1; n <= AdMediation.NetworkCount; n++)
        {
            if (AdMediation.IsReady(kind, n)) continue;
            AdMediation.Load(kind, n);
            break;
        }
        AdMediation.Configure(Empty);
        Assert.True(kind == AdKind.Rewarded ? SDKManager.Inst.IsRewardedAdReady : SDKManager.Inst.IsInterstitialAdReady);
    }

    protected static int Shows(AdKind kind) => AdMediation.Requests.Count(r => r.Operation == "show" && r.Kind == kind);
    protected static int RewardedShows => Shows(AdKind.Rewarded);
    protected static int InterstitialShows => Shows(AdKind.Interstitial);

    /// <summary>Lets the advertisement on screen run to its end.</summary>
    protected static void WatchAd()
    {
        for (int i = 0; i < 60 * 8 && AdMediation.Current != null; i++) Frames(1);
        Assert.Null(AdMediation.Current);
    }

    /// <summary>The analytics events reported so far, in order.</summary>
    protected List<string> Reported => AnalyticsCalls("event").Select(l => l.GetProperty("event").GetString()!).ToList();

    protected List<JsonElement> AnalyticsCalls(string call)
    {
        var path = Path.Combine(DataDir, Analytics.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(l => l.GetProperty("call").GetString() == call).ToList();
    }

    protected static StatisticsData Stats => ArchiveManager.Inst.ArchiveData!.StatisticsData!;

}
