/*
 * Steps the engine frame by frame and reads back each source's state. With no output set, the
 * position follows the frame time; once a test sets a RecordingOutput, it follows the chunks that
 * device asks for. Clips have 1000 frames a second by default, so a chunk of 100 is 0.1 s and the
 * expected positions can be worked out by hand.
 */
using Updraft.Platform.Audio;
using Updraft.Platform.Core;

namespace Updraft.Platform.Tests.Audio;

/// <summary>Playback time, ends and stops, with no device and through a recording device.</summary>
public sealed class PlaybackTests : AudioTest
{
    [Fact]
    public void Without_a_device_playback_advances_in_real_time_and_ends_at_the_clip_end()
    {
        var s = Source(Clip(0.5f));
        s.Play();
        Time.timeScale = 0f; // a paused game does not pause its sounds
        Frames(15, 0.02f);
        Assert.True(s.isPlaying);
        // 15 frames of 0.02 s make 0.3 s, although the time scale is 0.
        Assert.Equal(0.3f, s.time, 3);
        // 24 frames reach 0.48 s, just short of the 0.5 s end; two more reach 0.52 s and the clip
        // stops, with its time back at 0.
        Frames(9, 0.02f);
        Assert.True(s.isPlaying);
        Frames(2, 0.02f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, AudioDevice.PlayingCount);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_faster_pitch_ends_sooner()
    {
        var loop = Source(Clip(0.5f));
        loop.loop = true;
        var fast = Source(Clip(0.5f));
        fast.pitch = 2f;
        loop.Play();
        fast.Play();
        // 0.7 s in all: the loop wraps once, 0.7 - 0.5 = 0.2, while the clip at pitch 2 was over
        // after 0.25 s.
        Frames(35, 0.02f);
        Assert.True(loop.isPlaying);
        Assert.Equal(0.2f, loop.time, 3);
        Assert.False(fast.isPlaying);
    }

    [Fact]
    public void Another_clip_a_disabled_source_or_an_inactive_object_stop_playback()
    {
        var a = Source(Clip(1f));
        a.Play();
        Frames(1);
        // Assigning a different clip ends playback even though the new one has the same length; it
        // is checked after a frame, whereas disabling or deactivating below shows at once.
        a.clip = Clip(1f);
        Frames(1);
        Assert.False(a.isPlaying);

        var b = Source(Clip(1f));
        b.Play();
        b.enabled = false;
        Assert.False(b.isPlaying);

        var c = Source(Clip(1f));
        c.Play();
        c.gameObject.SetActive(false);
        Assert.False(c.isPlaying);
        c.Play(); // nothing plays on an inactive object
        Assert.False(c.isPlaying);

        var none = Source();
        none.Play();
        Assert.False(none.isPlaying);
        Assert.Equal(0, AudioDevice.PlayingCount);
    }

    [Fact]
    public void The_device_hears_the_clip_at_its_volume_and_nothing_while_muted()
    {
        var output = new RecordingOutput(Rate, 100);
        AudioDevice.Output = output;
        var s = Source(Clip(1f, i => i % 2 == 0 ? 0.8f : -0.8f));
        s.volume = 0.5f;
        s.Play();
        Frames(1); // one chunk a frame
        Assert.Equal(100, output.Heard.Count);
        // 0.8 at volume 0.5 gives 0.4. Clip and device share one rate, so output sample i is clip
        // sample i and the signs alternate in step.
        Assert.All(output.Heard.Select((x, i) => (x, i)), p => Assert.Equal(p.i % 2 == 0 ? 0.4f : -0.4f, p.x, 4));
        Assert.Equal(100, s.timeSamples); // the device's pace moves the play position

        s.mute = true;
        Frames(1);
        // The device is still handed a full chunk while muted, filled with zeros.
        Assert.Equal(200, output.Heard.Count);
        Assert.All(output.Heard.Skip(100), x => Assert.Equal(0f, x));
        Assert.Equal(200, s.timeSamples); // muted sources keep playing
    }

    [Fact]
    public void Beyond_the_voice_limit_the_least_important_sources_play_on_unheard()
    {
        var output = new RecordingOutput(Rate, 10);
        AudioDevice.Output = output;
        // A higher priority number means less important. This source starts first and is ten times
        // louder than any of the others, so neither start order nor loudness may win it a voice.
        var quiet = Source(Clip(1f, _ => 0.01f));
        quiet.priority = 200;
        quiet.Play();
        var loud = new List<AudioSource>();
        for (int i = 0; i < AudioDevice.MaxVoices; i++)
        {
            var s = Source(Clip(1f, _ => 0.001f));
            s.priority = 10;
            s.Play();
            loud.Add(s);
        }
        Frames(1);
        // The sum holds the MaxVoices sources at 0.001 each; if the quiet one were mixed in, 0.01
        // would be added.
        Assert.All(output.Heard, x => Assert.Equal(AudioDevice.MaxVoices * 0.001f, x, 5));
        Assert.True(quiet.isPlaying);
        Assert.Equal(10, quiet.timeSamples);

        // Stopping one source frees a voice, and the unheard one takes it in the next chunk: one
        // 0.001 fewer and 0.01 more.
        loud[0].Stop();
        Frames(1);
        Assert.All(output.Heard.Skip(10), x => Assert.Equal((AudioDevice.MaxVoices - 1) * 0.001f + 0.01f, x, 5));
    }
}
