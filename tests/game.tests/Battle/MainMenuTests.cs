/*
 * Taps the main menu's buttons and checks its slides, the panels it opens, its red point and
 * advertisement button, and the diamond bar above it. Starting a run or opening the skin panel
 * first slides the menu's button groups out, while the missions open over the menu at once, so the
 * waits are built from MainPanel.ExitTime and EnterTime. Groups at rest have a local position of
 * zero, which is how the tests see that the menu is fully back. ProbePanel takes the place of real
 * panels where only the opening and closing matter.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

public sealed class MainMenuTests : RunTest
{
    /// <summary>
    /// Null while the menu is closed, for example during a run.
    /// </summary>
    private static MainPanel Menu => (MainPanel)UIManager.GetPanel("MainPanel")!;
    private static AssetPanel Bar => AssetPanel.Inst!;
    private static int Diamonds => ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond;

    /// <summary>
    /// Copies the positions at the time of the call, in the order top, bottom, left, right; later
    /// sliding does not change the returned array.
    /// </summary>
    private static Vector3[] GroupPositions()
        => new[] { Menu.TBtnGroup!, Menu.BBtnGroup!, Menu.LBtnGroup!, Menu.RBtnGroup! }.Select(t => t.localPosition).ToArray();

    /// <summary>
    /// The menu is locked at the tap, so a second tap cannot start anything while it slides out.
    /// After 0.2 seconds the state is still Menu, after 0.35 the run is on.
    /// </summary>
    [Fact]
    public void StartLocksTheMenuAtOnceAndStartsTheRunAfterTheExitAnimation()
    {
        var home = GroupPositions();
        Assert.All(home, p => Assert.Equal(Vector3.Zero, p));
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        Assert.False(Menu.GetComponent<CanvasGroup>()!.interactable);
        Assert.Equal(BattleProcedure.RunState.Menu, Procedure.State);
        Seconds(0.2f);
        Assert.Equal(BattleProcedure.RunState.Menu, Procedure.State);
        Seconds(0.15f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
        Assert.Null(UIManager.GetPanel("MainPanel"));
        Assert.NotNull(UIManager.GetPanel("BattlePanel"));
    }

    // A window made wider while the menu is up (a resize, full screen on a landscape monitor) takes the
    // picture from 9:16 to 3:4: the open menu must lay out as one opened at that shape, not squeeze its
    // groups into the shorter canvas until the start button covers the records button.
    [Fact]
    public void The_open_menu_follows_a_window_resize_across_the_aspect_rule()
    {
        // The scaler belongs to the menu that is already open, so a changed value shows that this
        // menu followed the resize and was not opened anew.
        var scaler = Menu.GetComponent<CanvasScaler>()!;
        Assert.Equal(0f, scaler.matchWidthOrHeight);
        Screen.SetResolution(960, 1280, false);
        Frames(2);
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        var start = UiInput.RectOf(UiInput.Widget("MainPanel", "Bottom/StartBtn"));
        var records = UiInput.RectOf(UiInput.Widget("MainPanel", "Left/RecordsBtn"));
        Assert.True(start.yMax <= records.yMin, $"the start button {start} reaches into the records button {records}");

        // Back from 3:4 to 9:16, since the rule must work in both directions.
        Screen.SetResolution(720, 1280, false);
        Frames(2);
        Assert.Equal(0f, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// The time is counted in frames of 1/60 second, so the bounds leave about one frame below the
    /// expected time and three above it.
    /// </summary>
    [Theory]
    [InlineData(false, MainPanel.ExitTime)]
    [InlineData(true, MainPanel.ExitTime * MenuMotion.ReducedFactor)]
    public void TheMenusExitSlideIsShortenedInReducedMotionMode(bool reduced, float expected)
    {
        // A static switch, so it is set in both cases and the normal one does not inherit the
        // reduced one.
        Updraft.Game.Audio.RythmVisualizer.FlashSafe = reduced;
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        float t = 0f;
        // The limit of 2 seconds ends the loop if the run never starts; the range check then
        // fails.
        while (Procedure.State == BattleProcedure.RunState.Menu && t < 2f)
        {
            Frames(1);
            t += 1f / 60f;
        }
        Assert.InRange(t, expected - 0.02f, expected + 0.05f);
    }

    [Fact]
    public void AButtonForAPanelTheGameLacksLogsOnceAndTheMenuComesBack()
    {
        Templates["SelectSkinPanel"] = null!;   // a template that cannot be loaded
        using var log = new LogCapture();
        UiInput.Tap("MainPanel", "Left/SceneBtn");
        // Covers the menu sliding out, finding no panel to open, and sliding back in, with a
        // little to spare.
        Seconds(MainPanel.ExitTime + MainPanel.EnterTime + 0.2f);
        UiInput.Tap("MainPanel", "Left/SceneBtn");
        Seconds(MainPanel.ExitTime + MainPanel.EnterTime + 0.2f);
        // Two taps, one error: the second failure to load the same panel is not logged again.
        Assert.Single(log.Errors, e => e.Contains("SelectSkinPanel", StringComparison.Ordinal));
        Assert.All(GroupPositions(), p => Assert.Equal(Vector3.Zero, p));
        StartRunFromMenu();
    }

    private static void StartRunFromMenu()
    {
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        Seconds(0.4f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
    }

    /// <summary>
    /// Checks both halves of the hand-over: the button's skin type reaches the panel's OnOpen, and
    /// closing the panel brings the menu back to its resting place.
    /// </summary>
    [Fact]
    public void ASkinButtonOpensTheSkinPanelWithItsTypeAndTheMenuReturnsWhenItCloses()
    {
        Templates["SelectSkinPanel"] = ProbePanel.Template("SelectSkinPanel");
        UiInput.Tap("MainPanel", "Left/RoleBtn");
        Seconds(MainPanel.ExitTime + 0.05f);
        var skin = (ProbePanel)UIManager.GetPanel("SelectSkinPanel")!;
        Assert.Equal(SkinType.Role, skin.opened);
        // The menu is hidden but still open, so the same panel can return when the skin panel
        // closes.
        Assert.False(Menu.IsShow);
        UIManager.Close("SelectSkinPanel");
        Seconds(MainPanel.EnterTime + 0.1f);
        Assert.True(Menu.IsShow);
        Assert.All(GroupPositions(), p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void TheMissionsButtonOpensTheMissionsOverTheMenu()
    {
        UiInput.Tap("MainPanel", "Right/MissionBtn");
        Assert.NotNull(UIManager.GetPanel("MissionPanel"));
        Assert.True(Menu.IsShow);
    }

    [Theory]
    // (mission reached, reward collected, ad ready) → red point, ad button
    [InlineData(true, false, false, true, true)]   // collectable: red point; the ad button keeps what it had
    [InlineData(true, true, true, false, true)]    // reached but collected: no red point
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, true, false, true)]
    public void TheRedPointMarksACollectableMissionAndOtherwiseTheAdButtonFollowsReadiness(
        bool reached, bool collected, bool adReady, bool redPoint, bool adShown)
    {
        // The mission lists are cleared and filled with a single entry, so the red point depends
        // on that mission alone.
        var missions = ArchiveManager.Inst.ArchiveData!.MissionData!;
        var table = TableDataManager.Inst.MissionDatas;
        var open = table.Values.First(m => m.MissionType == MissionType.AppStartTimes);
        missions.MissionDatas.Clear();
        missions.CompleteMissions.Clear();
        missions.MissionDatas.Add(open);
        // The start of the game already fulfils the AppStartTimes mission, so the unreached case
        // swaps in one of another type.
        if (!reached) missions.MissionDatas[0] = table.Values.First(m => m.MissionType != MissionType.AppStartTimes);
        // Reads the id from the list and not from the variable above, because the entry may just
        // have been swapped.
        if (collected) missions.CompleteMissions.Add(missions.MissionDatas[0].Id);
        // Switched on by hand, so that a hidden button in the result is the menu's own doing, and
        // a button left alone stays visible.
        Menu.adBtn!.gameObject.SetActive(true);
        if (adReady) MakeReady(AdKind.Rewarded);
        // The menu refreshes these marks in its own time, not at the change, so the test gives it
        // a little over a second.
        Seconds(1.1f);
        Assert.Equal(redPoint, Menu.RedPoint!.activeSelf);
        Assert.Equal(adShown, Menu.adBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void TheAdButtonPaysTwoHundredDiamondsThatFlyFromTheBar()
    {
        MakeReady(AdKind.Rewarded);
        Seconds(1.1f);
        int before = Diamonds;
        UiInput.Tap("MainPanel", "Right/AdBtn");
        Assert.NotNull(AdMediation.Current);
        // Runs frame by frame and stops at the payment, so the flying diamonds are counted before
        // they land. The limit is 480 frames, or eight seconds.
        for (int i = 0; i < 60 * 8 && Diamonds == before; i++) Frames(1);
        Assert.Equal(before + MainPanel.AdReward, Diamonds);
        Assert.Equal(10, Bar.FlyingCount);
        Assert.Contains("MainPanelAdBtn", Reported);
        // By now the diamonds have landed, and the bar must show the same amount as the save.
        Seconds(1.6f);
        Assert.Equal(0, Bar.FlyingCount);
        Assert.Equal(Diamonds.ToString(CultureInfo.InvariantCulture), Bar.DiamondText!.text);
    }

    /// <summary>
    /// The cases fit four diamonds plus two for each full ten of the value, kept between 4 and 10:
    /// 19 gives 4 + 2 = 6, 25 gives 4 + 4 = 8, and 500 stops at 10. A negative change still sends
    /// four.
    /// </summary>
    [Theory]
    [InlineData(-5, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 6)]
    [InlineData(19, 6)]
    [InlineData(25, 8)]
    [InlineData(30, 10)]
    [InlineData(500, 10)]
    public void AGainSendsFourToTenDiamondsFlying(int value, int flying)
    {
        ArchiveManager.Inst.ChangeDiamond(value, new Vector3(2f, 3f, 0f));
        Assert.Equal(flying, Bar.FlyingCount);
    }

    /// <summary>
    /// The bar counts the open panels that want it and hides only at zero. Here the count goes from
    /// 1 to 3 with the two probes, down to 1 when the menu and the first probe close, and to 0 with
    /// the last.
    /// </summary>
    [Fact]
    public void TheBarStaysWhileAnyPanelThatWantsItIsOpen()
    {
        Templates["WantsBarA"] = ProbePanel.Template("WantsBarA", bar: true);
        Templates["WantsBarB"] = ProbePanel.Template("WantsBarB", bar: true);
        // Kept in a variable, so that the same object can be checked both visible and hidden.
        var group = Bar.Group!;
        Assert.Equal(1, Bar._showTimes); // the menu wants it
        UIManager.Open("WantsBarA", false);
        UIManager.Open("WantsBarB", false);
        UIManager.Close("MainPanel");
        UIManager.Close("WantsBarA");
        Seconds(0.5f);
        Assert.Equal(1, Bar._showTimes);
        Assert.True(group.gameObject.activeSelf);
        Assert.Equal(1f, group.alpha);
        UIManager.Close("WantsBarB");
        Seconds(0.5f);
        Assert.Equal(0, Bar._showTimes);
        Assert.False(group.gameObject.activeSelf);
    }
}

/// <summary>A stand-in for a panel another part of the game provides: records how it was opened.</summary>
public sealed class ProbePanel : PanelBase
{
    /// <summary>
    /// Stays null when the panel is opened without a skin type, so a missing argument can be told
    /// from any real type.
    /// </summary>
    [NonSerialized] public SkinType? opened;

    public void OnOpen(SkinType type) => opened = type;

    /// <summary>
    /// A canvas and the panel component are enough to be opened and closed. The bar flag decides
    /// whether the open panel counts towards keeping the diamond bar visible.
    /// </summary>
    public static GameObject Template(string name, bool bar = false)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent(new Canvas());
        t.AddComponent(new ProbePanel { isShowAssetBar = bar });
        return t;
    }
}
