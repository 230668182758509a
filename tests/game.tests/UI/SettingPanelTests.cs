/*
 * Checks the settings panel by opening it, tapping and dragging its widgets through UiInput, and
 * comparing what follows in four places: the live SettingData, the events raised, the stored
 * preferences and the archive file. Open starts the panel, Part finds a widget under its Card, and
 * SavedSettings reads the file, so a test can tell a change held in memory from one already
 * written. Every tap runs two engine frames, and closing by button or Escape is followed by 25
 * more so that the fade can end before the panel is expected to be gone. The last tests cover the
 * way back to the menu, the pause and the Escape key.
 */
using System.Text.Json;
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class SettingPanelTests : PanelTest
{
    /// <summary>
    /// Reads the archive on each access instead of keeping a reference, so a test sees the object
    /// that the manager holds at that moment.
    /// </summary>
    private static SettingData Settings => ArchiveManager.Inst.ArchiveData!.SettingData!;

    private SettingPanel Open(bool isPause = false) => OpenPanel<SettingPanel>(SettingPanel.PanelName, true, isPause);

    private static GameObject Part(PanelBase p, string path) => UiInput.Widget(p.gameObject, path);

    /// <summary>
    /// Parses the file afresh on every call, so it shows what is on disk rather than what Settings
    /// holds. It throws when the file is absent, so call it only while an archive file exists.
    /// </summary>
    private JsonElement SavedSettings() => JsonDocument.Parse(File.ReadAllText(ArchiveFile)).RootElement.GetProperty("SettingData");

    [Fact]
    public void Sensitivity_slider_shows_the_setting_minus_one_and_writes_back_plus_one()
    {
        // The slider runs from 0 to 1 and the setting from 1 to 2, so a stored 1.4 must appear as
        // 0.4.
        Settings.Sensitivity = 1.4f;
        var p = Open();
        var slider = Part(p, "Card/SensitivitySlider");
        Assert.Equal(0.4f, slider.GetComponent<Slider>()!.value, 4);

        // PointOf turns the slider value into a screen point at mid-height: 0 writes 1.0, 0.4
        // writes 1.4 and 1 writes 2.0. The point between the ends is compared to two decimals
        // only.
        UiInput.TapAt(UiInput.PointOf(slider, 0f));
        Assert.Equal(1.0f, Settings.Sensitivity, 4);
        UiInput.TapAt(UiInput.PointOf(slider, 0.4f));
        Assert.Equal(1.4f, Settings.Sensitivity, 2);
        UiInput.TapAt(UiInput.PointOf(slider, 1f));
        Assert.Equal(2.0f, Settings.Sensitivity, 4);
    }

    [Fact]
    public void Volume_sliders_raise_their_events_at_every_change_and_the_file_is_written_once_on_close()
    {
        var bgm = new List<float>();
        var sfx = new List<float>();
        // Both listeners are added before the panel opens, otherwise an event raised while it
        // fills its sliders would go unseen.
        EventManager.AddEvent<float>(SettingEventName.OnBgmVolumeChange, bgm.Add);
        EventManager.AddEvent<float>(SettingEventName.OnSfxVolumeChange, sfx.Add);
        var p = Open();
        Assert.Empty(bgm);                 // showing the stored values raises nothing

        var music = Part(p, "Card/BgmSlider");
        // The press lands at 0.2 and the three steps at 0.4, 0.6 and 0.8, which makes four values.
        // The release happens at 0.8 again and must add none.
        UiInput.Drag(UiInput.PointOf(music, 0.2f), UiInput.PointOf(music, 0.8f), steps: 3);
        Assert.Equal(4, bgm.Count);        // the press and each of the three moves
        Assert.Equal(0.8f, bgm[^1], 2);
        // Pairs each value with the next one, so a repeated or falling value anywhere in the drag
        // fails.
        Assert.True(bgm.Zip(bgm.Skip(1)).All(t => t.Second > t.First));
        Assert.Equal(0.8f, Settings.BgmVolume, 2);
        // Press and release fall on the same point, so a tap must give a single event, where the
        // drag gave one per position.
        UiInput.TapAt(UiInput.PointOf(Part(p, "Card/SfxSlider"), 0.25f));
        Assert.Equal(0.25f, Assert.Single(sfx), 2);

        // Nothing reaches the file while the panel is open.
        Assert.Equal(0.5f, SavedSettings().GetProperty("BgmVolume").GetSingle(), 3);

        // The tap itself takes two frames, which is too short for the fade, so the panel must
        // still be registered right after it.
        UiInput.Tap(UiInput.Widget(p.gameObject, "Card/CloseButton"));
        Assert.NotNull(UIManager.GetPanel(SettingPanel.PanelName));   // fading out
        Frames(25);
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        Assert.Equal(0.8f, SavedSettings().GetProperty("BgmVolume").GetSingle(), 2);
        Assert.Equal(0.25f, SavedSettings().GetProperty("SfxVolume").GetSingle(), 2);

        // Exactly one write: a file removed after it stays removed.
        File.Delete(ArchiveFile);
        // A late or repeated save in these frames would create the file again.
        Frames(30);
        Assert.False(File.Exists(ArchiveFile));
    }

    [Fact]
    public void Vibration_toggle_switches_the_setting_the_markers_and_raises_its_event()
    {
        // Set before opening, because the markers checked first must come from the stored value.
        Settings.Vibration = true;
        var seen = new List<bool>();
        EventManager.AddEvent<bool>(SettingEventName.OnVibrationChange, seen.Add);
        var p = Open();
        Assert.True(Part(p, "Card/VibrationOn").activeSelf);
        Assert.False(Part(p, "Card/VibrationOff").activeSelf);

        UiInput.Tap(UiInput.Widget(p.gameObject, "Card/Vibration"));
        Assert.False(Settings.Vibration);
        Assert.False(Part(p, "Card/VibrationOn").activeSelf);
        Assert.True(Part(p, "Card/VibrationOff").activeSelf);
        UiInput.Tap(UiInput.Widget(p.gameObject, "Card/Vibration"));
        Assert.True(Settings.Vibration);
        Assert.True(Part(p, "Card/VibrationOn").activeSelf);
        Assert.False(Part(p, "Card/VibrationOff").activeSelf);
        // Each event carries the new value, off and then on. A third entry would mean that opening
        // the panel raised one too.
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void Flash_safe_toggle_switches_the_setting_and_its_markers_and_is_kept_in_the_preferences()
    {
        var p = Open();
        Assert.False(Updraft.Game.Audio.RythmVisualizer.FlashSafe);
        Assert.True(Part(p, "Card/FlashSafeOff").activeSelf);
        UiInput.Tap(UiInput.Widget(p.gameObject, "Card/FlashSafe"));
        Assert.True(Updraft.Game.Audio.RythmVisualizer.FlashSafe);
        Assert.True(Part(p, "Card/FlashSafeOn").activeSelf);
        Assert.False(Part(p, "Card/FlashSafeOff").activeSelf);
        // The preference is already 1 while the panel is open, unlike the volumes, which reach the
        // archive file only on closing.
        Assert.Equal(1, PlayerPrefs.GetInt(Updraft.Game.Audio.RythmVisualizer.FlashSafeKey));
        UIManager.Close(SettingPanel.PanelName);
        Frames(25);
        // Shown again from the preferences on the next opening.
        Assert.True(Part(Open(), "Card/FlashSafeOn").activeSelf);
    }

    [Fact]
    public void The_back_to_menu_button_is_shown_only_when_opened_from_a_run_and_works_only_in_one()
    {
        var fromMenu = Open(false);
        Assert.False(Part(fromMenu, "Card/BackMainButton").activeSelf);
        UIManager.Close(SettingPanel.PanelName);
        Frames(2);

        // Opened from a run but with no run going: the button is there and does nothing.
        var outside = Open(true);
        Assert.True(Part(outside, "Card/BackMainButton").activeSelf);
        UiInput.Tap(UiInput.Widget(outside.gameObject, "Card/BackMainButton"));
        Assert.NotNull(UIManager.GetPanel(SettingPanel.PanelName));
        UIManager.Close(SettingPanel.PanelName);
        Frames(2);

        // A ProcedureManager whose current procedure is a BattleProcedure is what counts as a run
        // in progress here. It is created only now, so that the tap above happens without one.
        var procedures = new GameObject("Procedures").AddComponent<ProcedureManager>();
        procedures.Init();
        procedures.CurrentProcedure = new BattleProcedure();
        var inRun = Open(true);
        UiInput.Tap(UiInput.Widget(inRun.gameObject, "Card/BackMainButton"));
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));    // closed at once, no fade
    }

    [Fact]
    public void The_game_stays_paused_through_the_about_panel_until_the_settings_panel_is_gone()
    {
        var settings = Open();
        Assert.True(TimeManager.Inst.IsPause);
        Assert.Equal(0f, Time.timeScale);

        UiInput.Tap(UiInput.Widget(settings.gameObject, "Card/AboutButton"));
        Frames(25);
        var about = UIManager.GetPanel(AboutUsPanel.PanelName)!;
        Assert.False(settings.IsShow);
        // The settings panel is hidden but not closed, and its pause still holds. The count must
        // stay at one, so that closing the settings panel later is enough to let time run again.
        Assert.Equal(1, TimeManager.Inst.PauseTimes);

        UiInput.Tap(UiInput.Widget(about.gameObject, "Card/CloseButton"));
        Frames(25);
        Assert.Null(UIManager.GetPanel(AboutUsPanel.PanelName));
        Assert.True(settings.IsShow);
        Assert.True(TimeManager.Inst.IsPause);

        UiInput.Tap(UiInput.Widget(settings.gameObject, "Card/CloseButton"));
        Frames(25);
        Assert.False(TimeManager.Inst.IsPause);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Escape_backs_out_of_the_about_panel_and_then_the_settings_panel()
    {
        // Escape has no widget to tap, so the key goes through the input feed, and this component
        // is added before any panel opens.
        new GameObject("Controls").AddComponent<DesktopControls>();
        var settings = Open();
        UiInput.Tap(UiInput.Widget(settings.gameObject, "Card/AboutButton"));
        Frames(25);
        // The name is written out because the input namespace is not imported here. Each press
        // must close just the top panel: the first brings the settings back, the second closes
        // them.
        Platform.Input.Input.Feed.TapKey(Platform.Input.Key.Escape);
        Frames(25);
        Assert.Null(UIManager.GetPanel(AboutUsPanel.PanelName));
        Assert.True(settings.IsShow);
        Platform.Input.Input.Feed.TapKey(Platform.Input.Key.Escape);
        Frames(25);
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        Assert.False(TimeManager.Inst.IsPause);
    }
}
