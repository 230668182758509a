using Updraft.Platform.Core;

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

    // Kept across scenes; a fresh engine (a new world, a test) starts from silence.

    protected override void Awake() => spectrumDetector = GetComponent<SpectrumDetector>();

    protected override void Update()
    {
        if (value > 0f) value = Math.Max(0f, value - decaySpeed * Time.unscaledDeltaTime);
        if (!IsAlive(spectrumDetector)) return;
        var spectrum = spectrumDetector!.spectrum;
        if (spectrum == null) return;
        foreach (var index in watchingSampleIndexes)
        {
            if (index < 0 || index >= spectrum.Length) continue;
            if (spectrum[index] > threshold)
            {
                value = 1f;
                return;
            }
        }
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public float value;
    }
}
