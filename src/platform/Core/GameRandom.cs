namespace Updraft.Platform.Core;

/// <summary>The one shared generator. Float draws include both ends; integer draws exclude the upper one.
/// The game never seeds it; tests and benchmarks may.</summary>
public static class GameRandom
{
    private const int FloatSteps = 1 << 24;

    public static void InitState(int seed) => S.rng = new System.Random(seed);

    /// <summary>A draw in [0, 1], both ends included.</summary>
    public static float value => S.rng.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : S.rng.Next(min, max);

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>The generator of one world.</summary>
    private sealed class WorldState
    {
        public System.Random rng = new();
    }
}
