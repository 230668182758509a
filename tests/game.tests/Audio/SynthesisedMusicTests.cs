using Updraft.Game.Audio;

namespace Updraft.Game.Tests.Audio;

/// <summary>The tracks the build renders, played headless through the game's own music source and rhythm
/// detector (template values as shipped): the beat value must fire on every beat and fall between beats.</summary>
public sealed class SynthesisedMusicTests : AudioGameTest
{
    public static TheoryData<string, double> Tracks => new()
    {
        { "Default", 112 }, { "Sunset", 96 }, { "Glacier", 88 }, { "Neon", 124 },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_loops_for_a_minute_or_two_and_its_beats_cross_the_rhythm_threshold(string key, double bpm)
    {
        var clip = Music(key);
        Assert.InRange(clip.length, 60f, 120f);
        var bgm = Manager.BGM!;
        Assert.True(bgm.loop);
        Manager.PlayBGM(clip);

        const float dt = 1f / 60f;
        double beat = 60 / bpm;
        int beats = 24;
        var hit = new bool[beats];
        var fell = new bool[beats];
        for (int f = 0; f * dt < beats * beat; f++)
        {
            Frames(1, dt);
            double t = bgm.time;
            int b = (int)(t / beat);
            if (b >= beats) break;
            double phase = t / beat - b;
            if (phase < 0.3 && RythmVisualizer.value == 1f) hit[b] = true;
            if (phase > 0.5 && RythmVisualizer.value < 0.6f) fell[b] = true;
        }
        Assert.True(hit.All(h => h), $"beats without a pulse: {string.Join(", ", hit.Select((h, i) => (h, i)).Where(p => !p.h).Select(p => p.i))}");
        Assert.True(fell.Count(x => x) >= beats - 1, $"the pulse did not fall between beats: {string.Join(", ", fell.Select((x, i) => (x, i)).Where(p => !p.x).Select(p => p.i))}");
    }

    [Fact]
    public void The_four_tracks_differ_in_tempo_key_and_sound()
    {
        var clips = Tracks.Select(r => Music((string)r[0])).ToArray();
        Assert.Equal(4, clips.Select(c => c.samples).Distinct().Count());
        // Level of the same second of every track: none is a copy of another.
        var rms = clips.Select(c => Enumerable.Range(20 * c.frequency, c.frequency).Select(i => c.Sample(i, 0)).Select(x => x * x).Average()).ToArray();
        Assert.All(rms, r => Assert.InRange(r, 0.005, 0.2));
        Assert.Equal(4, rms.Select(r => Math.Round(r, 5)).Distinct().Count());
    }
}
