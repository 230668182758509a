using Updraft.Platform.Audio;
using Updraft.Synth;
using Updraft.Tests.Shared;
using SynthProgram = Updraft.Synth.Program;

namespace Updraft.Bundler.Tests;

/// <summary>The music the build ships: Ogg Vorbis files that are exactly what the synthesiser renders and
/// encodes now, and that decode to the rendered loop.</summary>
public sealed class SynthMusicTests
{
    public static TheoryData<string> Tracks => new() { "Default", "Sunset", "Glacier", "Neon" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_shipped_track_is_the_rendered_loop_encoded_the_same_way_every_time(string key)
    {
        var rendered = SynthProgram.RenderMusic(Path.Combine(RepoPaths.Root, "tools", "synth", "recipes", "music", key + ".json"));
        var shipped = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "assets", "Assets", "BundleAssets", "Audio", "Music", key + ".ogg"));
        // Another process (the build) made the shipped bytes: the same recipe gives the same file.
        Assert.Equal(OggVorbis.Encode(rendered, 1, SynthProgram.Rate, OggVorbis.MusicQuality), shipped);

        var clip = AudioClip.Decode(key, shipped);
        Assert.Equal((1, SynthProgram.Rate, rendered.Length), (clip.channels, clip.frequency, clip.samples));
        double signal = 0, error = 0;
        for (int i = 0; i < rendered.Length; i++)
        {
            double d = rendered[i] - clip.Sample(i, 0);
            signal += rendered[i] * (double)rendered[i];
            error += d * d;
        }
        double db = 10 * Math.Log10(signal / error);
        Assert.True(db > 18, $"{key}: decoded track is {db:F1} dB from the rendered one");
    }
}
