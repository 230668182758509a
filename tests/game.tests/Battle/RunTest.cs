using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data;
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
                if (path == string.Format(UIManager.Path, name)) return t;
            return UIManager.DefaultSource(path);
        };
        SceneManager.Resolver = name => ResourcesManager.GetAsset<SceneAsset>(string.Format(ScenePath, name))?.Build;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Ads(rewarded: true, interstitial: true);
        SceneManager.LoadSceneImmediate("Bootstrap");
        WaitForMenu();
    }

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

    protected static void Ads(bool rewarded, bool interstitial)
    {
        SDKManager.RewardReady = rewarded;
        SDKManager.InterReady = interstitial;
    }

    protected static int RewardedShows => SDKManager.Events.Count(e => e == "ShowRewarded");
    protected static int InterstitialShows => SDKManager.Events.Count(e => e == "ShowInterstitial");
    protected static IReadOnlyList<string> Reported => SDKManager.Events;

    /// <summary>Lets a shown advertisement run to its end.</summary>
    protected static void WatchAd() => Frames(1);

    protected static StatisticsData Stats => ArchiveManager.Inst.ArchiveData!.StatisticsData!;

    public override void Dispose()
    {
        SDKManager.Events.Clear();
        base.Dispose();
    }
}
