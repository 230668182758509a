using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Audio;

/// <summary>Turns watched spectrum bins into the process-wide beat value: 1 on a beat, then a linear fall
/// on real time (so it keeps falling while the game is paused).</summary>
public sealed class RythmVisualizer : Component
{
    public SpectrumDetector? spectrumDetector;
    public int[] watchingSampleIndexes = [0];
    public float threshold = 0.7f;
    public float decaySpeed = 1f;

    /// <summary>The beat value, 0..1, shared by every visualizer and read by anything that pulses.</summary>
    public static float value { get => World.Current.Local<RythmVisualizer.WorldState>().value; set => World.Current.Local<RythmVisualizer.WorldState>().value = value; }

    public float staticValueWatch => value;

    /// <summary>In flash-safe mode beats start at least this far apart (real seconds), so no second holds
    /// more than three flashes.</summary>
    public const float FlashSafeGap = 0.35f;
    /// <summary>The peak of a beat in flash-safe mode.</summary>
    public const float FlashSafePeak = 0.5f;


    public const string FlashSafeKey = "FlashSafe";

    /// <summary>The player's flash-safe and reduced-motion setting, kept with the preferences (the save
    /// archive's format stays as it is). Until the player chooses, it follows the desktop's reduced-motion
    /// wish when the desktop reports one, else it is off.</summary>
    public static bool FlashSafe
    {
        // Read once: the lookup allocates, and the beat reads this every frame.
        get => State.flashSafe ??= PlayerPrefs.HasKey(FlashSafeKey)
            ? PlayerPrefs.GetInt(FlashSafeKey, 0) == 1
            : ReducedMotion.DesktopAsks() == true;
        set
        {
            State.flashSafe = value;
            PlayerPrefs.SetInt(FlashSafeKey, value ? 1 : 0);
        }
    }

    private static WorldState State => World.Current.Local<WorldState>();

    // Kept across scenes; a fresh engine (a new world, a test) starts from silence.

    protected override void Awake()
    {
        spectrumDetector = GetComponent<SpectrumDetector>();
        // Read the setting now, not on the first beat: that first read loads the preferences and allocates.
        _ = FlashSafe;
    }

    protected override void Update()
    {
        if (value > 0f) value = Math.Max(0f, value - decaySpeed * Time.unscaledDeltaTime);
        if (!IsAlive(spectrumDetector)) return;
        var spectrum = spectrumDetector.spectrum;
        if (spectrum == null) return;
        foreach (var index in watchingSampleIndexes)
        {
            if (index < 0 || index >= spectrum.Length) continue;
            if (spectrum[index] > threshold)
            {
                bool safe = FlashSafe;
                float now = Time.unscaledTime;
                var state = State;
                if (safe && now - state.lastBeatAt < FlashSafeGap) return;
                value = safe ? FlashSafePeak : 1f;
                state.lastBeatAt = now;
                return;
            }
        }
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public float value;
        // Shared by every visualizer, like the value: the limit holds for the picture, not per source.
        public float lastBeatAt = float.NegativeInfinity;
        public bool? flashSafe;
    }
}
