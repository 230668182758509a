namespace Updraft.Platform.Core;

/// <summary>Engine clocks. Frame time is capped at 1/3 s; physics steps are 0.02 s of scaled time.</summary>
public static class Time
{
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Scaled frame time; inside a physics step this reads the step length, as callers expect.</summary>
    public static float deltaTime => inFixedStep ? fixedDeltaTime : scaledFrameTime;
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Game time: scaled seconds since start.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    // The clocks summed in double: sums of float frame times stay exact, so that a wait ends on the same
    // frame after the same frames however long the game has run (replays rely on it).
    internal static double timeExact, unscaledTimeExact;
    public static float realtimeSinceStartup => unscaledTime;
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>Fixed steps run since start: a clock that counts in whole steps, exact at any age.</summary>
    public static long fixedSteps { get; internal set; }
    public static bool inFixedStep { get; internal set; }

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal static float scaledFrameTime;
    internal static float accumulator;

    internal static void Reset()
    {
        unscaledDeltaTime = 0; scaledFrameTime = 0; time = 0; unscaledTime = 0; timeExact = 0; unscaledTimeExact = 0; fixedTime = 0;
        frameCount = 0; fixedSteps = 0; _timeScale = 1f; accumulator = 0; inFixedStep = false; fixedDeltaTime = 0.02f;
    }

    /// <summary>The game time owed to the next fixed step; a replay restores the recorded one so that its run
    /// steps on the same frames.</summary>
    public static float fixedStepRemainder { get => accumulator; set => accumulator = float.IsFinite(value) && value >= 0 ? value : 0; }

    internal static void BeginFrame(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        unscaledDeltaTime = realDelta;
        scaledFrameTime = realDelta * _timeScale;
        timeExact += scaledFrameTime;
        unscaledTimeExact += realDelta;
        time = (float)timeExact;
        unscaledTime = (float)unscaledTimeExact;
        frameCount++;
    }
}
