using Updraft.Platform.Core;

namespace Updraft.Game.Core;

/// <summary>Game time of the fixed steps since the course was made, counted in whole steps: the same for a
/// replayed run as for the recorded one however long the game had been running before.</summary>
public static class RunClock
{
    private static State S => World.Current.Local<State>();

    public static float fixedTime => (Time.fixedSteps - S.startStep) * Time.fixedDeltaTime;

    public static void Restart() => S.startStep = Time.fixedSteps;

    /// <summary>This class's state in one world.</summary>
    private sealed class State
    {
        public long startStep;
    }
}
