using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Haptics stand-in: a desktop has no motor, so a transient haptic is recorded and handed to
/// whoever listens (the game shakes its camera instead).</summary>
public static class Haptics
{
    /// <summary>A transient haptic was asked for (intensity, sharpness, both 0..1).</summary>
    public static event Action<float, float>? Played { add => World.Current.Local<Haptics.WorldState>().Played += value; remove => World.Current.Local<Haptics.WorldState>().Played -= value; }

    public static int RequestCount { get => World.Current.Local<Haptics.WorldState>().RequestCount; private set => World.Current.Local<Haptics.WorldState>().RequestCount = value; }
    public static (float intensity, float sharpness) Last { get => World.Current.Local<Haptics.WorldState>().Last; private set => World.Current.Local<Haptics.WorldState>().Last = value; }

    public static void PlayTransient(float intensity, float sharpness)
    {
        intensity = Math.Clamp(float.IsFinite(intensity) ? intensity : 0f, 0f, 1f);
        sharpness = Math.Clamp(float.IsFinite(sharpness) ? sharpness : 0f, 0f, 1f);
        RequestCount++;
        Last = (intensity, sharpness);
        World.Current.Local<Haptics.WorldState>().Played?.Invoke(intensity, sharpness);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public Action<float, float>? Played;
        public int RequestCount;
        public (float intensity, float sharpness) Last;
    }
}
