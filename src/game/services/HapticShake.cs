using Updraft.Game.Data.Archive;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Services;

/// <summary>Turns haptic requests into a camera shake when vibration is on in the settings: intensity sets
/// the amplitude, sharpness the length (a sharper haptic is a shorter shake).</summary>
public static class HapticShake
{
    public const float MaxAmplitude = 0.35f;
    public const float SharpLength = 0.15f, SoftLength = 0.4f;

    private static bool _installed { get => World.Current.Local<HapticShake.WorldState>()._installed; set => World.Current.Local<HapticShake.WorldState>()._installed = value; }

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Haptics.Played += OnHaptic;
    }

    public static float AmplitudeFor(float intensity) => MaxAmplitude * intensity;
    public static float LengthFor(float sharpness) => SoftLength + (SharpLength - SoftLength) * sharpness;

    private static void OnHaptic(float intensity, float sharpness)
    {
        if (ArchiveManager.Inst.ArchiveData?.SettingData?.Vibration != true) return;
        var cam = Camera.main;
        var battle = cam != null && Updraft.Platform.Core.Object.IsAlive(cam) ? cam.GetComponent<BattleCamera>() : null;
        if (battle == null) return;
        var shake = battle.GetComponent<CameraShake>() ?? battle.gameObject.AddComponent<CameraShake>();
        shake.Shake(AmplitudeFor(intensity), LengthFor(sharpness));
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public bool _installed;
    }
}
