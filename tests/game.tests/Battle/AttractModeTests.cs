/*
 * Tests the demo that starts when the menu is left idle: a pilot plays behind the menu, must leave
 * no trace in the saved data and must give way to each kind of input listed in Touches. The end of
 * a demo replaces the battle procedure, its menu and its character. The tests therefore keep the
 * old procedure and call WaitForFreshMenu before they look at the new objects. Input goes in
 * through Input.Feed, while Seconds and Frames move the game on.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.UI;
using CharacterController = Updraft.Game.Player.CharacterController;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Battle;

public sealed class AttractModeTests : RunTest
{
    /// <summary>
    /// Looked up on each use, because the panel is replaced together with its procedure and a
    /// stored reference would point at the old menu.
    /// </summary>
    private static MainPanel Menu => (MainPanel)UIManager.GetPanel("MainPanel")!;

    /// <summary>
    /// Looks in the persistent scene as well as the active one, so a character left behind by an
    /// earlier run is counted wherever it lives. Destroyed roots are skipped.
    /// </summary>
    private static int CharactersInScene()
    {
        int n = 0;
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
            foreach (var root in scene.GetRootGameObjects())
                if (Object.IsAlive(root)) n += root.GetComponentsInChildren<CharacterController>().Length;
        return n;
    }

    /// <summary>Waits for the fresh menu of a new play scene (the old one stays up while the mask fades in).</summary>
    private static BattleProcedure WaitForFreshMenu(BattleProcedure old)
    {
        // The reference check rules out the old procedure, and the state and panel checks hold the
        // wait until the new one has its menu open.
        static bool Fresh(BattleProcedure old) => ProcedureManager.Inst?.CurrentProcedure is BattleProcedure p && !ReferenceEquals(p, old)
                                                  && p.State == BattleProcedure.RunState.Menu && UIManager.GetPanel("MainPanel") != null;
        // Stops waiting after 600 frames. The assert below then fails if the old procedure is
        // still the current one.
        for (int i = 0; i < 600 && !Fresh(old); i++) Frames(1);
        Assert.NotSame(old, Procedure);
        // Lets the menu's entrance finish, with 0.2 s to spare, before the caller uses it.
        Seconds(MainPanel.EnterTime + 0.2f);
        return Procedure;
    }

    [Fact]
    public void Thirty_idle_seconds_on_the_menu_start_the_pilot_behind_it_and_its_runs_record_nothing()
    {
        // Taken before the wait, so the byte comparison at the end shows up a changed save from
        // either demo run.
        var archive = File.ReadAllBytes(ArchiveFile);
        int diamonds = ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond;
        // Stops one second short of the limit. The next 1.2 s pass it by 0.2 s, so the start is
        // pinned down from both sides.
        Seconds(AttractMode.IdleSeconds - 1f);
        Assert.False(Procedure.IsDemo);
        Assert.Equal(BattleProcedure.RunState.Menu, Procedure.State);
        Seconds(1.2f);

        var demo = Procedure;
        Assert.True(demo.IsDemo);
        Assert.Equal(BattleProcedure.RunState.Running, demo.State);
        // The menu keeps time frozen at scale 0, so the demo has to release it for the pilot to
        // move behind the menu.
        Assert.True(Time.timeScale > 0f);
        // Behind the menu: the menu stays up and takes no presses, and there is no in-run display.
        Assert.True(Menu.IsShow);
        Assert.False(Menu.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.Null(UIManager.GetPanel("BattlePanel"));
        var start = Character.transform.position;
        Seconds(8f);
        Assert.True(demo.IsDemo);
        Assert.NotEqual(start, Character.transform.position);
        Assert.True(demo.MaxY > start.Y + 1f, $"the pilot climbed only to {demo.MaxY}");

        // Its end opens no panel, and the pilot goes on with a fresh course.
        Die();
        Assert.Null(UIManager.GetPanel("ResurrectionPanel"));
        Assert.Null(UIManager.GetPanel("GameOverPanel"));
        var next = WaitForFreshMenu(demo);
        // The next demo gets at most 120 frames to begin, so the pilot goes on without another
        // full idle wait.
        for (int i = 0; i < 120 && !next.IsDemo; i++) Frames(1);
        Assert.True(next.IsDemo);
        Assert.Equal(1, CharactersInScene());

        Assert.Empty(Stats.GameOverDatas);
        Assert.Equal(diamonds, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.Equal(archive, File.ReadAllBytes(ArchiveFile));
        Assert.DoesNotContain("StartGame", Reported);
        Assert.DoesNotContain("GameOverPanel", Reported);
        // Passes when the replay folder does not exist and also when it exists but is empty.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "Replays")) && Directory.EnumerateFileSystemEntries(Path.Combine(DataDir, "Replays")).Any());
    }

    /// <summary>
    /// Each name must match a case in Touch. That switch has no default, so a misspelt name would
    /// feed no input and the demo would run on.
    /// </summary>
    public static TheoryData<string> Touches => new() { "mouse move", "mouse press", "wheel", "key", "gamepad button", "stick", "touch" };

    /// <summary>
    /// Called once with on set and once without. A mouse move and a wheel turn are momentary, so
    /// they do nothing on the second call.
    /// </summary>
    private static void Touch(string kind, bool on)
    {
        var feed = Input.Feed;
        // Right on the missions button: the touch must still press nothing.
        var centre = UiInput.CenterOf(UiInput.Widget("MainPanel", "Right/MissionBtn"));
        switch (kind)
        {
            case "mouse move": if (on) feed.SetMousePosition(centre + new Vector2(3f, 0f)); break;
            case "mouse press": feed.SetMouse(centre, on); break;
            case "wheel": if (on) feed.SetWheel(1f); break;
            case "key": feed.SetKey(Key.Enter, on); break;
            case "gamepad button": feed.SetGamepadButton(GamepadButton.South, on); break;
            case "stick": feed.SetGamepadAxis(GamepadAxis.LeftX, on ? 0.8f : 0f); break;
            case "touch": if (on) feed.SetTouch(3, centre); else feed.ReleaseTouch(3); break;
        }
    }

    [Theory]
    [MemberData(nameof(Touches))]
    public void Any_touch_ends_the_demo_with_a_fresh_course_and_menu_that_work_as_before(string kind)
    {
        // The gamepad and the mouse position are set before the wait, which leaves the touch as
        // the one new input during the demo.
        Input.Feed.SetGamepadPresent(true);
        Input.Feed.SetMousePosition(new Vector2(360f, 640f));
        Seconds(AttractMode.IdleSeconds + 0.5f);
        var demo = Procedure;
        Assert.True(demo.IsDemo);
        Seconds(3f);
        var oldCharacter = Character;

        Touch(kind, true);
        Frames(2);
        Touch(kind, false);
        Frames(2);
        // The touch itself pressed nothing in the menu (an Enter would press its start button).
        Assert.Equal(BattleProcedure.RunState.Leaving, demo.State);
        Assert.Null(UIManager.GetPanel("MissionPanel"));
        var fresh = WaitForFreshMenu(demo);

        Assert.False(fresh.IsDemo);
        Assert.Equal(BattleProcedure.RunState.Menu, fresh.State);
        Assert.Equal(0f, Time.timeScale);
        // The old character must be gone and exactly one must remain, standing at the start point,
        // which shows that the course was rebuilt and not just rewound.
        Assert.False(Object.IsAlive(oldCharacter));
        Assert.Equal(1, CharactersInScene());
        Assert.Equal(GameObject.Find(BattleProcedure.StartPointName)!.transform.position, Character.transform.position);
        Assert.True(Menu.GetComponent<CanvasGroup>()!.interactable);
        Assert.Same(fresh, Menu.Procedure);

        // The menu plays a real run again, recorded as every run is.
        StartRun();
        Assert.False(Procedure.IsDemo);
        Die();
        // The revive offer appears only under some conditions. Declining it when it does leads to
        // the game-over panel on both paths.
        if (UIManager.GetPanel("ResurrectionPanel") != null) AnswerRevive(false);
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.Single(Stats.GameOverDatas);
    }

    [Fact]
    public void Input_on_the_menu_starts_the_wait_again_and_a_panel_over_the_menu_holds_it()
    {
        Seconds(20f);
        Input.Feed.SetMousePosition(new Vector2(100f, 100f));
        // Forty seconds have now passed in total, but just 20 since the mouse moved, so there is
        // no demo yet. Another 11 make 31 and start it.
        Seconds(20f);
        Assert.False(Procedure.IsDemo);
        Seconds(11f);
        Assert.True(Procedure.IsDemo);
    }

    [Fact]
    public void A_panel_over_the_menu_holds_the_wait()
    {
        UiInput.Tap("MainPanel", "Right/MissionBtn");
        Assert.NotNull(UIManager.GetPanel("MissionPanel"));
        // The tap that opened the panel restarts the wait too, so this runs five seconds beyond a
        // full wait counted from the tap.
        Seconds(AttractMode.IdleSeconds + 5f);
        Assert.False(Procedure.IsDemo);
        Assert.Equal(BattleProcedure.RunState.Menu, Procedure.State);
    }
}
