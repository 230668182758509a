using Updraft.Game.Battle.Pilot;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;

namespace Updraft.App;

/// <summary>Puts the built-in pilot in charge for --autoplay and tells the exit code from what it did.</summary>
public static class Autoplay
{
    /// <summary>Headless frames allowed per asked-for run before the pilot is deemed stuck (ten minutes of play).</summary>
    public const int FramesPerRun = 60 * 60 * 10;

    public static AutoPilot Attach(HostOptions options)
    {
        var go = new GameObject("Pilot");
        Updraft.Platform.Core.Object.DontDestroyOnLoad(go);
        var pilot = go.AddComponent<AutoPilot>();
        pilot.runsToPlay = options.Runs;
        Log.Info(options.Runs > 0 ? $"Pilot: playing {options.Runs} runs" : "Pilot: playing");
        return pilot;
    }

    public static int FrameBudget(HostOptions options) => options.Runs > 0 ? options.Runs * FramesPerRun : int.MaxValue;

    /// <summary>0 unless the pilot was asked for a number of runs and did not finish them.</summary>
    public static int ExitCode(AutoPilot? pilot, HostOptions options)
    {
        if (pilot == null || options.Runs <= 0 || pilot.Completed) return 0;
        Log.Error($"Pilot: only {pilot.FinishedRuns} of {options.Runs} runs finished");
        return 1;
    }
}
