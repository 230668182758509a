using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Game time of the fixed steps since the course was made, counted in whole steps: the same for a
/// replayed run as for the recorded one however long the game had been running before.</summary>
public static class RunClock
{
    private static long _startStep;

    static RunClock() => Engine.Resetting += () => _startStep = 0;

    public static float fixedTime => (Time.fixedSteps - _startStep) * Time.fixedDeltaTime;

    public static void Restart() => _startStep = Time.fixedSteps;
}
