/*
 * Plays the game through its menus from the start-up scene and listens by reading the effect pool.
 * Heard returns the key and pitch of each source in use and then frees them all, so a call covers
 * what has started since the last one and is still playing; calling it and dropping the result
 * clears the pool before an action. Music is followed through the clip of the one music source,
 * which changes with the scene skin.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Tests.Battle;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

/// <summary>The real game from its start-up scene: the menu has music, and a run is heard.</summary>
public sealed class RunSoundsTests : RunTest
{
    private static AudioManager Audio => AudioManager.Inst!;

    /// <summary>Effect keys started since the last call (every effect source is freed again).</summary>
    private static List<(string key, float pitch)> Heard()
    {
        // A clip that is not in the effect table is listed as "?" and does not throw, so a failed
        // check can still print everything that was heard.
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

        // The rewarded ad is made ready before the run, for the revive that is accepted further
        // down.
        MakeReady(AdKind.Rewarded);
        Heard();
        UiInput.Tap("MainPanel", "Bottom/StartBtn");
        Assert.Contains(Heard(), h => h.key == SoundKeys.ButtonClick);
        // Waits until the menu has left, with 0.1 s to spare, before the run is touched.
        Seconds(MainPanel.ExitTime + 0.1f);

        TouchProp(JumpPath);
        var first = Heard();
        Assert.Contains((SoundKeys.PickUp, 1f), first);
        Assert.Contains(first, h => h.key == SoundKeys.JumpPoint);
        TouchProp(JumpPath);
        // The second pick-up is two semitones above the first, a pitch of about 1.122; the
        // tolerance covers float rounding.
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
        // No frame has run since the skin was set, so the new fade is still at its start.
        Assert.Equal(0f, bgm.volume); // fading in from silence

        Procedure.BackMain();
        WaitForMenu();
        // Default would mean that the reload had ignored the selected skin.
        Assert.Equal("Sunset", bgm.clip!.name);
        Assert.True(bgm.isPlaying);
    }

    [Fact]
    public void A_jump_point_springs_with_its_sound_under_every_map_look()
    {
        AudioDevice.Output = null;
        StartRun();
        foreach (var (skin, key) in new[] { (0, "Default"), (2, "Sunset"), (3, "Glacier"), (4, "Neon") })
        {
            ArchiveManager.Inst.SetLastSceneSkin(skin);
            // Confirms that the look has switched before the jump point is created under it.
            Assert.Equal(key, Audio.BGM!.clip!.name);
            // Away from the character first, so the jump point takes its look before it is touched.
            var template = ResourcesManager.GetAsset<GameObject>(JumpPath)!;
            var jump = Object.Instantiate(template, Character.transform.position + new Vector3(0f, 30f, 0f), Quaternion.Identity);
            Frames(1);
            // Drops whatever the skin change or the new prop may have started, so the sound found
            // below comes from the touch.
            Heard();
            jump.transform.position = Character.transform.position;
            Frames(3);
            var heard = Heard();
            Assert.True(heard.Any(h => h.key == SoundKeys.JumpPoint), $"{key}: {string.Join(", ", heard)}");
        }
    }

    [Fact]
    public void Buying_a_scene_skin_rings_the_purchase_and_switches_to_its_music()
    {
        AudioDevice.Output = null;
        // Enough diamonds that the purchase cannot fail for want of them.
        ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond = 1000;
        UiInput.Tap("MainPanel", "Left/SceneBtn");
        // The menu's exit and the camera move both have to finish before the skin panel is tapped.
        Seconds(MainPanel.ExitTime + SelectSkinPanel.CameraMoveTime + 0.1f);
        UiInput.Tap(SelectSkinPanel.PanelName, "NextButton");
        Seconds(0.7f);
        Assert.Equal("Sunset", Audio.BGM!.clip!.name); // browsing previews the look, music included
        // Clears the sounds of browsing, so the click found below belongs to the unlock button.
        Heard();
        UiInput.Tap(SelectSkinPanel.PanelName, "Bottom/UnlockButton");
        var heard = Heard();
        Assert.Contains(heard, h => h.key == SoundKeys.Purchase);
        Assert.Contains(heard, h => h.key == SoundKeys.ButtonClick);
        // Skin 2 is Sunset, the one on show, so the purchase reached the save data as well as the
        // speakers.
        Assert.Contains(2, ArchiveManager.Inst.ArchiveData!.GlobaData!.UnlockSkinIds);
    }
}
