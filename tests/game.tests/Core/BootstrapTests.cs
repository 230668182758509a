/*
 * Starts the game from its bootstrap scene and checks what the start leaves behind: the current
 * procedure, the scenes built, the log, the archive on disk and the mission tips. The constructor
 * installs the scene resolver and a fixed network state on top of the clean engine from CoreTest;
 * each test then adjusts the network, the archive or the scene text, loads the bootstrap and steps
 * frames by hand. Those adjustments have to come before the load, because the launcher acts on
 * them while the scene is being loaded. Two helpers load an edited copy of the scene under another
 * name.
 */
using System.Globalization;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.UI;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Core;

public class BootstrapTests : CoreTest
{
    private const string ScenePath = "Assets/BundleAssets/Scenes/{0}.scene";

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one, after the base
    /// constructor has reset the engine. A scene name without an asset resolves to null instead of
    /// throwing.
    /// </summary>
    public BootstrapTests()
    {
        SceneManager.Resolver = name => ResourcesManager.GetAsset<SceneAsset>(string.Format(CultureInfo.InvariantCulture, ScenePath, name))?.Build;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static IProcedure? Current => ProcedureManager.Inst?.CurrentProcedure;

    private static void LoadBootstrap(bool test = false)
    {
        if (!test)
        {
            SceneManager.LoadSceneImmediate("Bootstrap");
            return;
        }
        var file = Path.Combine(ResourcesManager.Source.Root, string.Format(CultureInfo.InvariantCulture, ScenePath, "Bootstrap"));
        // Replace returns the text unchanged when nothing matches, so the assertion after it
        // catches a scene whose switch is written differently and would otherwise start normally.
        var json = File.ReadAllText(file).Replace("\"_test\": false", "\"_test\": true");
        Assert.Contains("\"_test\": true", json);
        SceneManager.Register("BootstrapTest", TemplateReader.ReadScene(file, json, ResourcesManager.Source));
        SceneManager.LoadSceneImmediate("BootstrapTest");
    }

    [Fact]
    public void NormalStartRunsLauncherThenMenuThenBattleAndLoadsMainScene()
    {
        // Capture has to begin before the load, since the lines checked below are written during
        // it.
        using var log = new LogCapture();
        var built = new List<string>();
        var resolve = SceneManager.Resolver!;
        SceneManager.Resolver = name =>
        {
            var b = resolve(name);
            // The name is noted when the scene is built, not when it is looked up, so the list
            // shows the real order of construction; an unknown scene still passes through as null.
            return b == null ? null : scene => { built.Add(name); b(scene); };
        };
        LoadBootstrap();

        Assert.IsType<LauncherProcedure>(Current);
        Assert.Contains("NewArchive", log.Errors);
        Assert.Contains("连接无线网络", log.Infos);
        Assert.True(File.Exists(ArchiveFile));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(720, Screen.width);

        // One procedure change per frame: launcher after the load, the menu after the first frame,
        // the battle after the second.
        Frames(1);
        Assert.IsType<MainProcedure>(Current);
        Frames(1);
        Assert.IsType<BattleProcedure>(Current);

        // Both loads start once the loading mask is opaque (0.3 s of real time): the menu scene, then the play scene.
        Frames(30);
        Assert.Equal(new[] { "Bootstrap", "MainScene", "GamePlayDevelop" }, built);
        Assert.Equal("GamePlayDevelop", SceneManager.ActiveScene.name);
        // The root survives the scene load.
        Assert.True(Platform.Core.Object.IsAlive(GameManager.Inst));
        Assert.IsType<BattleProcedure>(Current);
        Assert.DoesNotContain(log.Errors, e => e.StartsWith("Error：相同流程转跳", StringComparison.Ordinal));

        // Every mask request of the start is answered once its load is done: the mask fades away.
        Frames(60);
        Assert.Equal(0, UIManager.Inst!.showMaskCount);
        Assert.False(UIManager.Inst.MaskImg!.gameObject.activeSelf);
    }

    [Fact]
    public void TestSwitchStartsWithTheBattleAndNeverLoadsMainScene()
    {
        // With the switch on, the battle is already current when the load returns, before any
        // frame has run.
        LoadBootstrap(test: true);
        Assert.IsType<BattleProcedure>(Current);
        Frames(5);
        Assert.IsType<BattleProcedure>(Current);
        Assert.NotEqual("MainScene", SceneManager.ActiveScene.name);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "网络不可用")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "连接移动网络")]
    public void NetworkStateIsLogged(NetworkReachability reach, string line)
    {
        // Replaces the constructor's LAN state; the expected lines say "network unavailable" and
        // "connected to mobile network".
        Network.Override = reach;
        using var log = new LogCapture();
        LoadBootstrap();
        Assert.Contains(line, log.Infos);
    }

    /// <summary>The bootstrap scene with one field of the root component changed.</summary>
    private static void LoadBootstrapWith(string from, string to)
    {
        var file = Path.Combine(ResourcesManager.Source.Root, string.Format(CultureInfo.InvariantCulture, ScenePath, "Bootstrap"));
        var json = File.ReadAllText(file);
        // Without this check a text that is not found would load the unchanged scene, and the
        // cases that expect the stored value would pass for the wrong reason.
        Assert.Contains(from, json);
        SceneManager.Register("BootstrapChanged", TemplateReader.ReadScene(file, json.Replace(from, to), ResourcesManager.Source));
        SceneManager.LoadSceneImmediate("BootstrapChanged");
    }

    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, 100)]
    public void TheNewArchiveSwitchReplacesAStoredArchiveAtStart(bool newArchive, int diamonds)
    {
        ArchiveManager.Inst.Init();
        ArchiveManager.Inst.ChangeDiamond(400, System.Numerics.Vector3.Zero);
        // Drops the instance in memory, so the start has to read the archive back from disk. A new
        // archive holds 100 diamonds: kept, the stored one shows 100 + 400 = 500; replaced, it
        // shows 100 again.
        ArchiveManager.ResetInstance();

        LoadBootstrapWith("\"newArchive\": false", $"\"newArchive\": {(newArchive ? "true" : "false")}");

        Assert.Equal(diamonds, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        // The file is read separately because the value in memory alone would not show that the
        // replacement was also saved.
        var onDisk = ArchiveSaveKit<ArchiveData>.BytesToObject(File.ReadAllBytes(ArchiveFile))!;
        Assert.Equal(diamonds, onDisk.GlobaData!.Diamond);
    }

    [Fact]
    public void TheGameReadsTheDifficultyFromTheRootsCurveAndShowsTheCursorOnlyWhilePausedOrInAMenu()
    {
        LoadBootstrap();
        // Long enough for the play scene to be up, so the menu closed below is the one over the
        // course.
        Frames(40);
        var cdm = GameManager.Inst!.commonDataManager!;
        // Time running and no menu over the course, as in a run: the cursor is hidden.
        UIManager.CloseAll();
        while (TimeManager.Inst.IsPause) TimeManager.Inst.UnPause();
        Frames(1);
        Assert.False(Cursor.visible);
        Assert.Equal(0f, CommonDataManager.GetDifficulty());

        cdm.StartDifficultyTimer();
        Frames(60 * 45);                       // 45 s of a 180 s curve that starts steep
        float d = CommonDataManager.GetDifficulty();
        // 2700 frames of 1/60 s make 45 s, so the curve is read at 45 / 180 = 0.25; the tolerance
        // absorbs the summed frame times. The range after it rules out a straight line, which
        // would give only 0.25.
        Assert.Equal(cdm.difficultyCurve.Evaluate(45f / 180f), d, 0.002f);
        Assert.InRange(d, 0.3f, 0.5f);

        TimeManager.Inst.Pause();
        Frames(1);
        Assert.True(Cursor.visible);
    }

    [Fact]
    public void ASecondRootComponentRemovesItself()
    {
        LoadBootstrap();
        var first = GameManager.Inst;
        var other = new GameObject("Root2");
        other.AddComponent<GameManager>();
        // The frame lets the removal take effect. The whole second game object goes, not just its
        // component, and the first root stays the instance.
        Frames(1);
        Assert.Same(first, GameManager.Inst);
        Assert.False(Platform.Core.Object.IsAlive(other));
    }

    [Fact]
    public void GoalTipIsShownOncePerMissionForTheLifeOfTheArchive()
    {
        LoadBootstrap();
        var missions = ArchiveManager.Inst.ArchiveData!.MissionData!;
        // The single start of this test already meets a goal of 1, so this mission is complete
        // from the beginning.
        var appStart = MissionOf(MissionType.AppStartTimes, 1);
        TimeManager.Inst.Pause();

        // The check runs on real time, also while paused: nothing before a full second.
        Frames(3, 0.3f);
        // Three frames of 0.3 s make 0.9 s, just short of the check; the fourth brings 1.2 s and
        // triggers it.
        Assert.Empty(missions.CompleteTipsMissions);
        Assert.True(Cursor.visible);
        Frames(1, 0.3f);
        Assert.Equal(new[] { appStart.Id }, missions.CompleteTipsMissions);
        Assert.Equal(("Tips_GoalAchieved", appStart.Name), MissionTipKeys());

        // A run that reaches two goals at once: both tips in list order in the same pass.
        var score = MissionOf(MissionType.TodayMaxScore, int.MaxValue);
        // With int.MaxValue there is no upper limit, so the lowest goal of the type is taken, and
        // a record with exactly that value reaches it.
        var height = MissionOf(MissionType.TodayMaxHeight, int.MaxValue);
        ArchiveManager.Inst.ArchiveData.StatisticsData!.GameOverDatas.Add(
            new GameOverData { Score = score.Value1, Height = height.Value1, Time = Now });
        Frames(4, 0.3f);
        // Other missions of the two types with the same lowest goal are completed by the record
        // too, so they belong in the expected list. It follows the mission list's order, which
        // therefore must have the start mission, already tipped, ahead of the others.
        var expected = missions.MissionDatas.Where(m => m.Id == appStart.Id || m.Id == score.Id || m.Id == height.Id
                || (m.MissionType == MissionType.TodayMaxScore && m.Value1 <= score.Value1)
                || (m.MissionType == MissionType.TodayMaxHeight && m.Value1 <= height.Value1))
            .Select(m => m.Id).ToList();
        Assert.Equal(expected, missions.CompleteTipsMissions);
        // The tip shown last, the one that stays on screen, is the last mission of the pass.
        var last = missions.MissionDatas.Last(m => m.Id == expected[^1]);
        Assert.Equal(("Tips_GoalAchieved", last.Name), MissionTipKeys());

        // A new day rebuilds the list but keeps the tips shown.
        Now = Now.AddDays(1);
        ArchiveManager.Inst.ArchiveData.StatisticsData.GameOverDatas.Add(
            new GameOverData { Score = score.Value1, Height = height.Value1, Time = Now });
        missions.RandomMission();
        Frames(8, 0.3f);
        Assert.Equal(expected, missions.CompleteTipsMissions);
    }

    /// <summary>The keys the mission tip overlay shows now: title and body.</summary>
    private static (string title, string body) MissionTipKeys()
    {
        // Find walks the overlay's hierarchy by name, so renaming one of these objects breaks the
        // lookup with a null reference rather than a failed comparison.
        var box = UIManager.Inst!.transform.Find("MissionTips")!.Find("Box")!;
        return (box.Find("Title")!.gameObject.GetComponent<UIText>()!.text, box.Find("Body")!.gameObject.GetComponent<UIText>()!.text);
    }

    /// <summary>The first mission of the real table with this type, preferring the lowest goal up to <paramref name="max"/>.</summary>
    private static MissionData MissionOf(MissionType type, int max)
        => TableDataManager.Inst.MissionDatas.Values.Where(m => m.MissionType == type && m.Value1 <= max).OrderBy(m => m.Value1).First();
}
