using Updraft.Game.Battle;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Input;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>"Watch replay" on the game-over panel: the run just ended plays again on a fresh copy of its course.</summary>
public sealed class WatchReplayTests : RunTest
{
    /// <summary>A run the test ends with a hazard of its own, which the replay does not have.</summary>
    private static void ShortRun()
    {
        StartRun();
        var pad = UiInput.Screen01(0.5f, 0.3f);
        UiInput.MouseDown(pad);
        UiInput.MouseDrag(pad, UiInput.Screen01(0.3f, 0.3f), 20);
        Seconds(1f);
        Die();
        UiInput.MouseUp(UiInput.Screen01(0.3f, 0.3f));
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Assert.False(ReplayBadgeShown());   // a live run says nothing of replays
    }

    private static bool ReplayBadgeShown() =>
        (UIManager.GetPanel("BattlePanel") as BattlePanel)?.ReplayBadge is { } badge && badge.activeInHierarchy;

    private static void WaitOutTheCount()
    {
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("GameOverPanel", "SkipBtn");
        Seconds(PanelBase.FadeTime);
    }

    [Fact]
    public void The_replay_reproduces_the_run_records_and_reports_nothing_and_returns_to_the_menu()
    {
        PilotOneRun();
        var recorded = Replays.LastRun;
        Assert.NotNull(recorded);
        Assert.True(recorded!.FrameCount > 60);
        Assert.True(recorded.Track.Count > 10, $"{recorded.Track.Count} track samples");
        WaitOutTheCount();
        int records = Stats.GameOverDatas.Count;
        int diamonds = ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond;
        int reported = Reported.Count;
        var saved = Directory.GetFiles(Replays.Folder).Length;

        UiInput.Tap("GameOverPanel", "Card/ReplayBtn");
        WaitForMenuOrRun();
        Assert.True(Replays.IsPlayingBack);
        for (int i = 0; i < recorded.FrameCount + 120 && !Replays.PlaybackFinished; i++) Frames(1);
        Assert.Equal(recorded.Outcome, Replays.PlayedOutcome);
        Assert.Null(UIManager.GetPanel("GameOverPanel"));

        // The end stays a moment, then a fresh menu where the player plays again.
        Seconds(Replays.EndHoldSeconds + 0.2f);
        WaitForMenu();
        Assert.False(Replays.IsPlayingBack);
        Assert.Equal(records, Stats.GameOverDatas.Count);
        Assert.Equal(diamonds, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.Equal(saved, Directory.GetFiles(Replays.Folder).Length);
        // Only the button's own click is reported, before the playback.
        Assert.Equal(new[] { "WatchReplayBtnClick" }, Reported.Skip(reported).Distinct());
    }

    [Fact]
    public void Escape_stops_a_replay_at_once()
    {
        ShortRun();
        WaitOutTheCount();
        UiInput.Tap("GameOverPanel", "Card/ReplayBtn");
        WaitForMenuOrRun();
        Seconds(0.5f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
        // The viewer is told what plays and how to stop it.
        Assert.True(ReplayBadgeShown());
        Assert.Equal("Replay · Esc to stop", UiInput.Widget("BattlePanel", "Top/ReplayBadge/Label").GetComponent<Text>()!.text);
        Input.Feed.TapKey(Key.Escape);
        Frames(2);
        Assert.True(Replays.PlaybackStopped);
        // No pause panel for the viewer's Esc: it belonged to the replay.
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        WaitForMenu();
        Assert.False(Replays.IsPlayingBack);
    }

    // A run in which the player paused and flipped switches plays those clicks again; the viewer's settings
    // afterwards are the ones they left, not flipped back by the replay.
    [Fact]
    public void Settings_changed_in_the_run_are_not_changed_again_by_its_replay()
    {
        StartRun();
        TapSettingsInRun("Card/DailyCourse", "Card/FlashSafe", "Card/LangPortuguese");
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        bool daily = DailyCourse.Enabled, flashSafe = Updraft.Game.Audio.RythmVisualizer.FlashSafe;
        var language = Updraft.Game.Data.Localization.LocalizationManger.Inst.CurrentLanguageType;
        var recorded = Replays.LastRun!;
        WaitOutTheCount();

        UiInput.Tap("GameOverPanel", "Card/ReplayBtn");
        WaitForMenuOrRun();
        // The recorded run died on a hazard of the test's own: its playback ends when its frames run out.
        for (int i = 0; i < recorded.FrameCount + 120 && !Replays.PlaybackFinished; i++) Frames(1);
        Assert.True(Replays.PlaybackFinished);
        Seconds(Replays.EndHoldSeconds + 0.2f);
        WaitForMenu();
        Assert.Equal(daily, DailyCourse.Enabled);
        Assert.Equal(flashSafe, Updraft.Game.Audio.RythmVisualizer.FlashSafe);
        Assert.Equal(language, Updraft.Game.Data.Localization.LocalizationManger.Inst.CurrentLanguageType);
        Assert.Equal(daily ? 1 : 0, Updraft.Platform.Services.PlayerPrefs.GetInt(DailyCourse.PrefsKey, 0));
    }

    // The drag's reach and the buttons' places follow the picture's shape, which follows the window: a run whose
    // window changed shape mid-run must replay in a window of the first shape just as it was played.
    [Fact]
    public void A_run_resized_mid_run_replays_frame_for_frame_in_a_window_of_another_shape()
    {
        StartRun();
        var seen = new Dictionary<float, System.Numerics.Vector3>();
        var pad = UiInput.Screen01(0.5f, 0.3f);
        Input.Feed.SetMouse(pad, true);
        Frames(1);
        for (int i = 0; i < 120; i++)
        {
            if (i == 30) Resize(600, 800);       // 3:4: the picture is 720×960
            // Back and forth across the pad, so the steering has to follow the picture's scale.
            float x = 0.5f + 0.3f * MathF.Sin(i / 12f);
            Input.Feed.SetMouse(UiInput.Screen01(x, 0.3f), true);
            Frames(1);
            seen[Procedure.RunTime] = Character.transform.position;
        }
        Input.Feed.SetMouse(UiInput.Screen01(0.5f, 0.3f), false);
        Frames(1);
        Die();
        Resize(450, 800);                        // the viewer's window is 9:16 again
        Assert.Equal(1280, Screen.height);
        WaitOutTheCount();

        UiInput.Tap("GameOverPanel", "Card/ReplayBtn");
        WaitForMenuOrRun();
        int compared = 0, heldAt960 = 0;
        for (int i = 0; i < 600 && !Replays.PlaybackFinished; i++)
        {
            Frames(1);
            if (Screen.height == 960) heldAt960++;
            if (Replays.PlaybackFinished || !seen.TryGetValue(Procedure.RunTime, out var was)) continue;
            Assert.True(was == Character.transform.position, $"at {Procedure.RunTime:F3} s the replay is at {Character.transform.position}, the run was at {was}");
            compared++;
        }
        Assert.True(compared >= 110, $"only {compared} frames compared");
        Assert.True(heldAt960 >= 90, $"the picture was held at the run's size on {heldAt960} frames");
        // The viewer's window shape comes back with the end of the playback.
        Assert.Equal(1280, Screen.height);
    }

    /// <summary>What the window does when it is resized: the display size, then the picture for it.</summary>
    private static void Resize(int w, int h)
    {
        Screen.displayWidth = w;
        Screen.displayHeight = h;
        Screen.SetResolution(720, Screen.PictureHeightFor(720, w, h), false);
    }

    /// <summary>The way back reloads the play scene; the replay starts its run as soon as the menu is up.</summary>
    private static void WaitForMenuOrRun()
    {
        for (int i = 0; i < 600 && !(ProcedureManager.Inst?.CurrentProcedure is BattleProcedure { State: BattleProcedure.RunState.Running }); i++) Frames(1);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
    }
}
