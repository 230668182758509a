using Updraft.Game.Audio;
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Audio;

/// <summary>Flash-safe mode measured on the beat value: a flash is a rise of the value, and no second may
/// hold more than three of them.</summary>
public sealed class FlashSafeRhythmTests : AudioGameTest
{
    private const float Dt = 1f / 60f;

    // Rises of the beat value over a run of frames, and its peak, while `drive` sets the watched bin per frame.
    private static (List<float> rises, float peak) Measure(float seconds, Action<int> drive)
    {
        var rises = new List<float>();
        float peak = 0f, last = RythmVisualizer.value;
        for (int f = 0; f * Dt < seconds; f++)
        {
            drive(f);
            Frames(1, Dt);
            float v = RythmVisualizer.value;
            if (v > last + 0.05f) rises.Add(f * Dt);
            peak = MathF.Max(peak, v);
            last = v;
        }
        return (rises, peak);
    }

    private static int MostInOneSecond(List<float> rises) =>
        rises.Count == 0 ? 0 : rises.Max(t => rises.Count(u => u >= t && u < t + 1f));

    [Theory]
    [InlineData(8f)]    // a strobe: a beat every other frame or so
    [InlineData(3.2f)]  // just over three a second
    [InlineData(30f)]   // on and off every frame
    public void A_fast_pulse_train_flashes_at_most_three_times_a_second_and_at_half_height(float hz)
    {
        var bins = new float[] { 0f };
        var go = new GameObject("Strobe");
        var detector = go.AddComponent<SpectrumDetector>();
        detector.enabled = false;
        detector.spectrum = bins;
        var v = go.AddComponent<RythmVisualizer>();
        v.watchingSampleIndexes = [0];
        v.decaySpeed = 6f;
        // One short spike per period: a synthesised click track at the given rate.
        Action<int> drive = f => bins[0] = (f * Dt * hz) % 1f < Dt * hz ? 1f : 0f;

        RythmVisualizer.FlashSafe = false;
        var (freeRises, freePeak) = Measure(4f, drive);
        Assert.True(MostInOneSecond(freeRises) > 3, $"the track itself should flash faster: {MostInOneSecond(freeRises)}");
        Assert.Equal(1f, freePeak);

        RythmVisualizer.FlashSafe = true;
        bins[0] = 0f;
        Frames(60, Dt); // the last full pulse dies away first
        var (rises, peak) = Measure(6f, drive);
        Assert.InRange(MostInOneSecond(rises), 2, 3);
        Assert.Equal(RythmVisualizer.FlashSafePeak, peak);
    }

    [Fact]
    public void A_shipped_track_still_pulses_on_its_beats_in_flash_safe_mode()
    {
        RythmVisualizer.FlashSafe = true;
        Manager.PlayBGM(Music("Neon"));
        var (rises, peak) = Measure(10f, _ => { });
        // 124 beats a minute: about twenty pulses in ten seconds, none above the safe peak.
        Assert.InRange(rises.Count, 15, 22);
        Assert.InRange(MostInOneSecond(rises), 2, 3);
        Assert.Equal(RythmVisualizer.FlashSafePeak, peak);
    }

    [Fact]
    public void No_camera_shake_in_flash_safe_mode()
    {
        var shake = new GameObject("Camera").AddComponent<CameraShake>();
        RythmVisualizer.FlashSafe = true;
        shake.Shake(0.5f, 0.3f);
        Assert.False(shake.IsShaking);
        RythmVisualizer.FlashSafe = false;
        shake.Shake(0.5f, 0.3f);
        Assert.True(shake.IsShaking);
    }

    [Fact]
    public void The_flash_safe_choice_is_kept_with_the_preferences_both_ways()
    {
        RythmVisualizer.FlashSafe = true;
        Assert.Equal(1, PlayerPrefs.GetInt(RythmVisualizer.FlashSafeKey, -1));
        RythmVisualizer.FlashSafe = false;
        Assert.Equal(0, PlayerPrefs.GetInt(RythmVisualizer.FlashSafeKey, -1));
        Assert.False(RythmVisualizer.FlashSafe);
    }
}
