/*
 * Drives the template's audio manager frame by frame and checks its two halves: a pool of at most
 * 16 effect sources and one music source whose volume is eased. Effects move between
 * sourcesUseingPool, kept oldest first, and sourcesPool, which holds the free ones; a finished
 * effect moves over while frames run, RecycleAudio moves one at once. Fades only advance as Frames
 * steps time, so the expected volumes depend on how many frames have run.
 */
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

public sealed class AudioManagerTests : AudioGameTest
{
    [Fact]
    public void A_seventeenth_effect_cuts_off_the_oldest_and_reuses_its_source()
    {
        var played = new List<AudioSource>();
        // No frame runs between these starts and each clip lasts 5 s, so none can end and hand its
        // source to a later one.
        for (int i = 0; i < 16; i++) played.Add(Manager.PlaySource(Beep(5f, $"b{i}"), 1, 0)!);
        Assert.Equal(16, played.Distinct().Count());

        var clip = Beep(5f, "seventeenth");
        var stolen = Manager.PlaySource(clip, 1, 0);
        Assert.Same(played[0], stolen);
        Assert.Same(clip, stolen!.clip);
        Assert.Equal(0, stolen.timeSamples);
        Assert.Equal(16, Manager.sourcesUseingPool.Count);
        // A stolen source goes to the end of the list because it is now the newest, which puts the
        // next one to steal at index 0.
        Assert.Same(stolen, Manager.sourcesUseingPool[^1]);
        Assert.Same(played[1], Manager.sourcesUseingPool[0]);

        // Further steals go on oldest-first, and the pool never grows past its size.
        Assert.Same(played[1], Manager.PlaySource(Beep(5f), 1, 0));
        Frames(2);
        // This count includes inactive sources and leaves out the music source, so it would also
        // show a source that had dropped out of both lists.
        Assert.Equal(16, SourcesUnderManager().Length);
    }

    [Fact]
    public void A_finished_effect_is_free_again_by_the_next_frame_inactive_and_reused_before_any_new_source()
    {
        // 0.05 s is three frames at 60 a second, so the four frames below run past its end.
        var shortOne = Manager.PlaySource(Beep(0.05f), 1, 0)!;
        var longOne = Manager.PlaySource(Beep(5f), 1, 0)!;
        Frames(4); // 0.067 s: the short one has ended
        Assert.Equal([longOne], Manager.sourcesUseingPool);
        Assert.Equal([shortOne], Manager.sourcesPool);
        Assert.False(shortOne.gameObject.activeSelf);
        Assert.True(longOne.gameObject.activeSelf);

        var again = Manager.PlaySource(Beep(1f), 1, 0);
        Assert.Same(shortOne, again);
        Assert.True(again!.gameObject.activeSelf && again.isPlaying);
        Assert.Equal(2, SourcesUnderManager().Length);
    }

    [Fact]
    public void Recycling_early_stops_the_source_and_keeps_its_object_active_and_ignores_a_free_source()
    {
        var s = Manager.PlaySource(Beep(5f), 1, 0)!;
        Manager.RecycleAudio(s);
        Assert.False(s.isPlaying);
        Assert.True(s.gameObject.activeSelf);
        Assert.Equal([s], Manager.sourcesPool);
        // The second call finds the source already free. A duplicate entry in the free list would
        // let two effects be given the same source.
        Manager.RecycleAudio(s);
        Assert.Equal([s], Manager.sourcesPool);
        Assert.Empty(Manager.sourcesUseingPool);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.4f, 0.2f)]
    [InlineData(0f, 1f, 0f)]
    public void Effects_play_at_the_effects_volume_read_when_they_start(float sfx, float value, float expected)
    {
        // The volume is the setting times the value passed in, for example 0.5 * 0.4 = 0.2.
        Settings.SfxVolume = sfx;
        var s = Manager.PlaySource(Beep(1f), value, 7)!;
        Assert.Equal(expected, s.volume, 5);
        Assert.Equal(7, s.priority);
        Assert.True(s.isPlaying); // silent effects still hold a slot until they end
        // A change of the setting reaches only effects started later; this one keeps its volume
        // even after another frame.
        Settings.SfxVolume = 0.9f;
        Frames(1);
        Assert.Equal(expected, s.volume, 5);
        Assert.Null(Manager.PlaySource(null, 1, 0));
    }

    [Fact]
    public void Music_fades_in_over_two_seconds_to_the_music_volume_and_the_same_clip_changes_nothing()
    {
        Settings.BgmVolume = 0.8f;
        var bgm = Manager.BGM!;
        var track = Music("Default");
        Manager.PlayBGM(track);
        Assert.True(bgm.isPlaying);
        Assert.False(bgm.mute);
        Assert.Equal(0f, bgm.volume);
        Frames(60); // 1 s of real time, eased
        // Half of the two seconds has passed. A linear ramp would stand at 0.4, so the range takes
        // an easing that is level with it or ahead, but not yet finished.
        Assert.InRange(bgm.volume, 0.4f, 0.79f);
        float mid = bgm.volume;
        double position = bgm.time;

        // No frame runs between reading the volume and position and this call, so a restarted fade
        // or track would show at once.
        Manager.PlayBGM(track);
        Assert.Equal(mid, bgm.volume);
        Assert.Equal(position, bgm.time, 6);
        Manager.PlayBGM(null);                                  // a look without music keeps the track
        Assert.Same(track, bgm.clip);
        Assert.True(bgm.isPlaying);
        Assert.Equal(mid, bgm.volume);
        // 60 + 61 = 121 frames, one more than two seconds need, so rounding cannot leave the fade
        // just short of its end.
        Frames(61);
        Assert.Equal(0.8f, bgm.volume, 4);
    }

    [Fact]
    public void Switching_music_during_a_fade_restarts_from_silence_towards_the_current_music_volume()
    {
        var bgm = Manager.BGM!;
        Manager.PlayBGM(Music("Default"));
        Frames(30);
        // Changed while the first fade is still running. Ending at 0.3 shows that the second fade
        // took the setting as it stood at the switch and that the first no longer writes the
        // volume.
        Settings.BgmVolume = 0.3f;
        var next = Music("Neon");
        Manager.PlayBGM(next);
        Assert.Same(next, bgm.clip);
        Assert.Equal(0f, bgm.volume);
        Assert.Equal(0f, bgm.time);
        Frames(121);
        Assert.Equal(0.3f, bgm.volume, 4);
    }

    [Fact]
    public void Stopping_fades_to_silence_while_the_music_plays_on_and_the_volume_event_sets_the_volume()
    {
        var bgm = Manager.BGM!;
        Manager.PlayBGM(Music("Glacier"));
        Frames(121);
        // The handler sets the volume inside the call, so no frame is needed before the check.
        EventManager.CallEvent(SettingEventName.OnBgmVolumeChange, 0.25f);
        Assert.Equal(0.25f, bgm.volume);

        Manager.StopBGM();
        Frames(60);
        Assert.InRange(bgm.volume, 0.01f, 0.2f);                // half way: still fading, not cut
        Frames(61);
        Assert.Equal(0f, bgm.volume);
        Assert.True(bgm.isPlaying);
        // Stop then the same clip again: no fade-in, it is still the music source's clip.
        Manager.PlayBGM(bgm.clip);
        Assert.Equal(0f, bgm.volume);
    }

    [Fact]
    public void A_source_destroyed_from_outside_leaves_the_pool_and_without_a_template_nothing_plays_with_an_error()
    {
        var kept = Manager.PlaySource(Beep(5f), 1, 0)!;
        var lost = Manager.PlaySource(Beep(5f), 1, 0)!;
        Object.Destroy(lost.gameObject);
        Frames(2);
        Assert.Equal([kept], Manager.sourcesUseingPool);
        Assert.Empty(Manager.sourcesPool);

        // The only pooled source is busy and none is free, so the next effect would need a new
        // source built from the template.
        Manager.sourcePrefab = null;
        using var log = new LogCapture();
        Assert.Null(Manager.PlaySource(Beep(1f), 1, 0));
        Assert.Equal(["AudioManager: no effect source template"], log.Errors);
        Assert.Equal([kept], Manager.sourcesUseingPool);
    }

    [Fact]
    public void A_destroyed_manager_stops_being_the_instance_and_hears_no_volume_event()
    {
        var bgm = Manager.BGM!;
        // Only the component is destroyed, not its object, so the music source lives on and can
        // show whether the event still reaches it.
        Object.Destroy(Manager);
        Frames(1);
        Assert.Null(AudioManager.Inst);
        Assert.Equal(0, EventManager.CountOf(SettingEventName.OnBgmVolumeChange));
        bgm.volume = 0.4f;
        EventManager.CallEvent(SettingEventName.OnBgmVolumeChange, 0.9f);
        Assert.Equal(0.4f, bgm.volume);
    }
}
