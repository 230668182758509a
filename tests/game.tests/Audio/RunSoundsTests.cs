using Updraft.Game.Audio;
using Updraft.Game.Data.Archive;
using Updraft.Game.Tests.Battle;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Audio;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Audio;

/// <summary>The real game from its start-up scene: the menu has music, and a run is heard.</summary>
public sealed class RunSoundsTests : RunTest
{
    private static AudioManager Audio => AudioManager.Inst!;

    /// <summary>Effect keys started since the last call (every effect source is freed again).</summary>
    private static List<(string key, float pitch)> Heard()
    {
        var player = SoundFXPlayer.instance!;
        var heard = Audio.sourcesUseingPool
            .Select(s => (player.clips.FirstOrDefault(p => p.clip == s.clip).key ?? "?", s.pitch)).ToList();
        foreach (var s in Audio.sourcesUseingPool.ToArray()) Audio.RecycleAudio(s);
        return heard;
    }

    [Fact]
    public void The_menu_plays_the_default_music_and_a_run_sounds_its_clicks_pick_ups_death_and_revive()
    {
        AudioDevice.Output = null;
        var bgm = Audio.BGM!;
        Assert.True(bgm.isPlaying);
        Assert.Equal("Default", bgm.clip!.name);

        MakeReady(AdKind.Rewarded);
        Heard();
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        Assert.Contains(Heard(), h => h.key == SoundKeys.ButtonClick);
        Seconds(MainPanel.ExitTime + 0.1f);

        TouchProp(JumpPath);
        var first = Heard();
        Assert.Contains((SoundKeys.PickUp, 1f), first);
        Assert.Contains(first, h => h.key == SoundKeys.JumpPoint);
        TouchProp(JumpPath);
        Assert.Contains(Heard(), h => h.key == SoundKeys.PickUp && Math.Abs(h.pitch - MathF.Pow(2, 2 / 12f)) < 1e-4f);

        TouchProp(DoublePath);
        Assert.Contains(Heard(), h => h.key == SoundKeys.DoubleScore);

        Die();
        Assert.Contains(Heard(), h => h.key == SoundKeys.Death);
        AnswerRevive(yes: true);
        Assert.Contains(Heard(), h => h.key == SoundKeys.Revive);
        Assert.Equal("Default", bgm.clip!.name); // the music went on through it all
        Assert.True(bgm.isPlaying);
    }

    [Fact]
    public void The_selected_scene_skin_brings_its_own_music_and_keeps_it_over_a_reload_of_the_play_scene()
    {
        AudioDevice.Output = null;
        var bgm = Audio.BGM!;
        Assert.Equal("Default", bgm.clip!.name);
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.SetLastSceneSkin(2)); // Sunset
        Assert.Equal("Sunset", bgm.clip!.name);
        Assert.Equal(0f, bgm.volume); // fading in from silence

        Procedure.BackMain();
        WaitForMenu();
        Assert.Equal("Sunset", bgm.clip!.name);
        Assert.True(bgm.isPlaying);
    }
}
