namespace Updraft.Platform.Core;

/// <summary>The one shared generator. Float draws include both ends; integer draws exclude the upper one.
/// The game never seeds it; tests and benchmarks may.</summary>
public static class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private static System.Random _rng = new();

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>A draw in [0, 1], both ends included.</summary>
    public static float value => _rng.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}
