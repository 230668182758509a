using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Haptics stand-in: a desktop has no motor, so a transient haptic is recorded and handed to
/// whoever listens (the game shakes its camera instead).</summary>
public static class Haptics
{
    /// <summary>A transient haptic was asked for (intensity, sharpness, both 0..1).</summary>
    public static event Action<float, float>? Played;

    public static int RequestCount { get; private set; }
    public static (float intensity, float sharpness) Last { get; private set; }

    static Haptics() => Engine.Resetting += () => { Played = null; RequestCount = 0; Last = default; };

    public static void PlayTransient(float intensity, float sharpness)
    {
        intensity = Math.Clamp(float.IsFinite(intensity) ? intensity : 0f, 0f, 1f);
        sharpness = Math.Clamp(float.IsFinite(sharpness) ? sharpness : 0f, 0f, 1f);
        RequestCount++;
        Last = (intensity, sharpness);
        Played?.Invoke(intensity, sharpness);
    }
}
