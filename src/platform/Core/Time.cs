namespace Updraft.Platform.Core;

/// <summary>Engine clocks of the current world. Frame time is capped at 1/3 s; physics steps are 0.02 s of scaled time.</summary>
public static class Time
{
    public const float MaxFrameTime = 1f / 3f;

    private static State S => World.Current.Clock;

    /// <summary>Scaled frame time; inside a physics step this reads the step length, as callers expect.</summary>
    public static float deltaTime { get { var s = S; return s.inFixedStep ? s.fixedDeltaTime : s.scaledFrameTime; } }
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    /// <summary>Game time: scaled seconds since start.</summary>
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedStep => S.inFixedStep;
    /// <summary>Fixed steps run since start: a clock that counts in whole steps, exact at any age.</summary>
    public static long fixedSteps => S.fixedSteps;
    // The clocks summed in double: sums of float frame times stay exact, so that a wait ends on the same
    // frame after the same frames however long the game has run (replays rely on it).
    internal static double timeExact => S.timeExact;
    internal static double unscaledTimeExact => S.unscaledTimeExact;

    /// <summary>The game time owed to the next fixed step; a replay restores the recorded one so that its run
    /// steps on the same frames.</summary>
    public static float fixedStepRemainder { get => S.accumulator; set => S.accumulator = float.IsFinite(value) && value >= 0 ? value : 0; }

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 ? 0 : value;
    }

    internal static void BeginFrame(float realDelta)
    {
        var s = S;
        if (realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        s.unscaledDeltaTime = realDelta;
        s.scaledFrameTime = realDelta * s.timeScale;
        s.timeExact += s.scaledFrameTime;
        s.unscaledTimeExact += realDelta;
        s.time = (float)s.timeExact;
        s.unscaledTime = (float)s.unscaledTimeExact;
        s.frameCount++;
        // Physics: none while the time scale is 0 (the accumulator only grows by scaled time).
        s.accumulator += s.scaledFrameTime;
    }

    /// <summary>Takes one physics step from the accumulated scaled time, if a whole one is there.</summary>
    internal static bool TakeFixedStep(out float step)
    {
        var s = S;
        step = s.fixedDeltaTime;
        if (step <= 0 || s.accumulator < step - 1e-6f)
        {
            if (s.accumulator < 0) s.accumulator = 0;
            return false;
        }
        s.accumulator -= step;
        s.inFixedStep = true;
        return true;
    }

    internal static void EndFixedStep(float step)
    {
        var s = S;
        s.fixedTime += step;
        s.fixedSteps++;
        s.inFixedStep = false;
    }

    /// <summary>The clocks of one world.</summary>
    internal sealed class State
    {
        public float unscaledDeltaTime, scaledFrameTime, time, unscaledTime, fixedTime, accumulator;
        public float fixedDeltaTime = 0.02f;
        public float timeScale = 1f;
        public int frameCount;
        public long fixedSteps;
        public double timeExact, unscaledTimeExact;
        public bool inFixedStep;
    }
}
