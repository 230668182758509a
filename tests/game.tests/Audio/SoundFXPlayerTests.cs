/*
 * Checks how sound keys become playing audio sources, whether the trigger is a direct call, a
 * component that starts, a score event or an interface event. A test raises the trigger and then
 * reads the manager's list of pooled sources, where a new sound appears at the end. Where a test
 * removes a component, it steps one frame after Destroy before it looks at the result.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Platform.Audio;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

public sealed class SoundFXPlayerTests : AudioGameTest
{
    /// <summary>
    /// Gives null both when no pooled source holds the clip and when the one that does has stopped,
    /// so a null result speaks for this clip alone.
    /// </summary>
    private AudioSource? Playing(AudioClip clip) => Manager.sourcesUseingPool.FirstOrDefault(s => s.clip == clip && s.isPlaying);

    [Fact]
    public void Every_key_the_game_plays_has_its_own_clip_in_the_table()
    {
        // Reflection brings a newly added key into the test by itself. GetValue(null) works for
        // constants and static fields, and the cast demands strings, so a field of another sort in
        // SoundKeys would make this line throw.
        var keys = typeof(SoundKeys).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        var clips = keys.Select(Sound).ToArray();
        Assert.Equal(keys.Length, clips.Distinct().Count());
        Assert.All(clips, c => Assert.InRange(c.length, 0.02f, 1.5f));
    }

    [Fact]
    public void A_key_plays_its_clip_an_unknown_or_differently_cased_key_plays_nothing()
    {
        SoundFXPlayer.PlayOneShot(SoundKeys.Bounce);
        Assert.NotNull(Playing(Sound(SoundKeys.Bounce)));
        SoundFXPlayer.PlayOneShot("bounce");
        SoundFXPlayer.PlayOneShot("NoSuchSound");
        // The one source belongs to the valid Bounce call, so neither the lower-case key nor the
        // unknown one took a source.
        Assert.Single(Manager.sourcesUseingPool);
    }

    [Fact]
    public void The_first_entry_of_a_repeated_key_wins()
    {
        var first = Beep(1f, "first");
        Effects.clips = [new() { key = "Dup", clip = first }, new() { key = "Dup", clip = Beep(1f, "second") }];
        Assert.Same(first, Effects.GetAudioClip("Dup"));
    }

    [Fact]
    public void Without_a_live_effect_player_a_key_is_logged_and_nothing_plays()
    {
        // PlayOneShot is static and can still be called with no player in the scene. It must then
        // log one line and return without throwing.
        Object.Destroy(Effects);
        Frames(1);
        using var log = new LogCapture();
        SoundFXPlayer.PlayOneShot(SoundKeys.Bounce);
        Assert.Equal(["No Sound FX Player Found"], log.Infos);
        Assert.Empty(Manager.sourcesUseingPool);
    }

    [Fact]
    public void An_effect_object_plays_its_key_when_it_starts()
    {
        var fx = new GameObject("Fx");
        fx.AddComponent<PlaySoundFXOnStart>().key = SoundKeys.HookCatch;
        // Nothing sounds before the first frame, which is what lets the key be assigned after
        // AddComponent.
        Assert.Null(Playing(Sound(SoundKeys.HookCatch)));
        Frames(1);
        Assert.NotNull(Playing(Sound(SoundKeys.HookCatch)));
    }

    [Fact]
    public void Each_pick_up_of_a_run_chimes_a_scale_step_higher_up_to_the_top_step()
    {
        var chime = new GameObject("Character").AddComponent<ScoreSoundFX>();
        var pitches = new List<float>();
        using var log = new LogCapture();
        // Eighteen pick-ups go past the fifteen pitches checked as rising below, so the last ones
        // show what happens once the scale has run out.
        for (int i = 0; i < 18; i++)
        {
            // The list is empty on the first pass, and null then stands for "no earlier source".
            var before = Manager.sourcesUseingPool.Count > 0 ? Manager.sourcesUseingPool[^1] : null;
            EventManager.CallEvent(GamePlayEventName.AddScore, Vector3.Zero);
            Assert.NotSame(before, Manager.sourcesUseingPool[^1]);      // every pick-up sounds, past the last step too
            pitches.Add(Manager.sourcesUseingPool[^1].pitch);
            Assert.Same(Sound(SoundKeys.PickUp), Manager.sourcesUseingPool[^1].clip);
        }
        Assert.Equal(1f, pitches[0]);
        // One step up is two semitones, 2^(2/12) or about 1.12. Step 7 is a full octave at 2, and
        // the last pick-up stays two octaves up at 4.
        Assert.Equal(MathF.Pow(2, 2 / 12f), pitches[1], 4);
        Assert.Equal(2f, pitches[7], 4);
        for (int i = 1; i < 15; i++) Assert.True(pitches[i] > pitches[i - 1]);
        Assert.Equal(4f, pitches[17], 4);
        Assert.Empty(log.Errors);

        // An effect that reuses a source plays at its own pitch again.
        for (int i = 0; i < 16; i++) SoundFXPlayer.PlayOneShot(SoundKeys.Bounce);
        // The check covers the whole list, so the sixteen bounces must have displaced the chimes
        // as well as reset the pitch of the sources they reuse.
        Assert.All(Manager.sourcesUseingPool, s => Assert.Equal(1f, s.pitch));

        Object.Destroy(chime.gameObject);
        Frames(1);
        // The event table is static, so a handler left registered would outlive the destroyed
        // object and still be called.
        Assert.Equal(0, EventManager.CountOf(GamePlayEventName.AddScore));
    }

    [Fact]
    public void Button_clicks_and_earned_diamonds_make_their_interface_sounds()
    {
        var button = new GameObject("Button").AddComponent<Platform.UI.Button>();
        Frames(1);
        button.Press();
        Assert.NotNull(Playing(Sound(SoundKeys.ButtonClick)));

        // Spending and a refresh come before the gain, so the null check below cannot be upset by
        // a diamond sound that is still playing.
        EventManager.CallEvent(EventName.OnDiamondChange, -50, Vector3.Zero);
        EventManager.CallEvent(EventName.OnDiamondChange, 0, Vector3.Zero);   // a refresh, nothing earned
        Assert.Null(Playing(Sound(SoundKeys.Diamonds)));
        EventManager.CallEvent(EventName.OnDiamondChange, 5, Vector3.Zero);
        Assert.NotNull(Playing(Sound(SoundKeys.Diamonds)));

        // Once its owner is gone, neither a click nor a diamond sounds any more.
        Object.Destroy(Effects.GetComponent<InterfaceSoundFX>()!);
        Frames(1);
        // Sources are counted here because the earlier click and diamond sounds may still be
        // playing, and Playing would find those.
        int playing = Manager.sourcesUseingPool.Count;
        button.Press();
        EventManager.CallEvent(EventName.OnDiamondChange, 5, Vector3.Zero);
        Assert.Equal(playing, Manager.sourcesUseingPool.Count);
    }

    [Fact]
    public void Without_an_audio_manager_a_known_key_plays_nothing_and_fails_nothing()
    {
        Object.Destroy(Manager);
        Frames(1);
        using var log = new LogCapture();
        SoundFXPlayer.PlayOneShot(SoundKeys.Bounce, 1.5f);
        Assert.Null(Effects._PlayOneShot(SoundKeys.Bounce));
        // A missing manager is silent, unlike a missing effect player, which logs a line.
        Assert.Empty(log.Lines);
    }
}
