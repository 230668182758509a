using BenchmarkDotNet.Running;

namespace Updraft.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The pilot's report plays whole runs; it is not a timing benchmark.
        if (args.Length > 0 && args[0] == "pilot") return Pilot.PilotReport.Run(args[1..]);
        // The course climb times single frames of real play; BenchmarkDotNet's averages would hide its hitches.
        if (args.Length > 0 && args[0] == "climb") return Level.CourseClimb.Run(args[1..]);
        // The windowed run's frame times come from the app's own log of each frame, in another process.
        if (args.Length > 0 && args[0] == "frames") return Rendering.WindowedRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
