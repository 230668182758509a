using System.Text.Json;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Battle;

/// <summary>The window is closed while something the player did is not written yet; the host's quit call
/// (what it does after its last frame) must keep it in the save file a next start reads.</summary>
public sealed class QuitKeepsProgressTests : RunTest
{
    private JsonElement Saved => JsonDocument.Parse(File.ReadAllText(ArchiveFile)).RootElement;
    private int SavedDiamonds => Saved.GetProperty("GlobaData").GetProperty("Diamond").GetInt32();
    private int SavedRuns => Saved.GetProperty("StatisticsData").GetProperty("GameOverDatas").GetArrayLength();

    private static void Quit() => Engine.NotifyApplicationQuit();

    [Fact]
    public void Settings_changed_in_a_panel_still_open_are_saved_when_the_game_quits()
    {
        var before = Saved.GetProperty("SettingData");
        bool vibration = before.GetProperty("Vibration").GetBoolean();
        UiInput.Tap("MainPanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        var music = UiInput.Widget(SettingPanel.PanelName, "Card/BgmSlider");
        UiInput.Drag(UiInput.PointOf(music, 0.3f), UiInput.PointOf(music, 0.9f));
        UiInput.TapAt(UiInput.PointOf(UiInput.Widget(SettingPanel.PanelName, "Card/SensitivitySlider"), 1f));
        UiInput.Tap(SettingPanel.PanelName, "Card/Vibration");
        // Still only in memory: the panel writes when it goes away.
        Assert.Equal(before.GetProperty("BgmVolume").GetSingle(), Saved.GetProperty("SettingData").GetProperty("BgmVolume").GetSingle());

        Quit();
        var after = Saved.GetProperty("SettingData");
        Assert.Equal(0.9f, after.GetProperty("BgmVolume").GetSingle(), 2);
        Assert.Equal(2f, after.GetProperty("Sensitivity").GetSingle(), 3);
        Assert.Equal(!vibration, after.GetProperty("Vibration").GetBoolean());
    }

    [Fact]
    public void Quitting_during_the_count_up_pays_the_reward_it_was_counting_once()
    {
        int before = SavedDiamonds;
        StartRun();
        for (int i = 0; i < 4; i++) TouchProp(JumpPath);
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        Seconds(0.5f);
        Assert.Equal(before, SavedDiamonds);   // not paid yet

        Quit();
        Assert.Equal(before + 4, SavedDiamonds);
        // A second quit call (or the count-up reaching its end) pays nothing more.
        Quit();
        Seconds(3f);
        Assert.Equal(before + 4, SavedDiamonds);
    }

    [Fact]
    public void Quitting_at_the_revive_offer_records_the_run_and_pays_it_as_a_declined_offer_would()
    {
        int diamonds = SavedDiamonds, runs = SavedRuns;
        MakeReady(AdKind.Rewarded);
        StartRun();
        for (int i = 0; i < 3; i++) TouchProp(JumpPath);
        int score = Procedure.CurrentScore;
        Die();
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));

        Quit();
        Assert.Equal(runs + 1, SavedRuns);
        Assert.Equal(score, Saved.GetProperty("StatisticsData").GetProperty("GameOverDatas")[runs].GetProperty("Score").GetInt32());
        Assert.Equal(diamonds + 3, SavedDiamonds);
        Assert.NotNull(Replays.LastRun);
        Assert.Equal(score, Replays.LastRun!.Outcome.Score);
    }

    // A watched replay presses the run's recorded switches again while it plays; closing the window then must
    // keep the viewer's settings, not the ones the playback had flipped.
    [Fact]
    public void Quitting_during_a_watched_replay_keeps_the_viewers_settings()
    {
        StartRun();
        TapSettingsInRun("Card/DailyCourse", "Card/Vibration");
        Die();
        bool daily = DailyCourse.Enabled;
        bool vibration = Saved.GetProperty("SettingData").GetProperty("Vibration").GetBoolean();
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("GameOverPanel", "SkipBtn");
        Seconds(PanelBase.FadeTime);
        UiInput.Tap("GameOverPanel", "Card/ReplayBtn");
        for (int i = 0; i < 60 * 20 && (!Replays.IsPlayingBack || DailyCourse.Enabled == daily); i++) Frames(1);
        Assert.True(Replays.IsPlayingBack && !Replays.PlaybackFinished, "the playback ended before it flipped the switch");
        Assert.NotEqual(daily, DailyCourse.Enabled);
        Seconds(0.1f);

        Quit();
        Assert.Equal(daily, DailyCourse.Enabled);
        Assert.Equal(daily ? 1 : 0, PlayerPrefs.GetInt(DailyCourse.PrefsKey, 0));
        Assert.Equal(vibration, Saved.GetProperty("SettingData").GetProperty("Vibration").GetBoolean());
    }
}
