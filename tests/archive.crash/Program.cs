using System.Globalization;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.ArchiveCrash;

/// <summary>Saves archives in a loop until killed. Archive number i is <see cref="CrashArchives.Make"/>(i); the crash test
/// rebuilds the same tree to check that whatever is on disk is one of them. With "encode-runs" it prints instead the
/// statistics JSON of runs at the given UTC instants (ticks), each taken as local time the way the game takes
/// "now", so that a test can run the writer in another time zone.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "encode-runs") return EncodeRuns(args[1..]);
        if (args.Length < 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: Updraft.ArchiveCrash DATA_DIR FIRST_NUMBER");
            return 2;
        }
        Log.ToConsole = false;
        Application.SetPersistentDataPath(args[0]);
        // As the game does at start: what earlier kills left behind goes first.
        AtomicFile.RemoveStaleTemporaries(ArchiveSaveKit<ArchiveData>.FullPath("Archive"));
        for (int i = first; ; i++)
        {
            ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", CrashArchives.Make(i));
            if (i == first) Console.Out.WriteLine("ready");
        }
    }

    private static int EncodeRuns(string[] ticks)
    {
        var stats = new StatisticsData();
        foreach (var t in ticks)
            stats.GameOverDatas.Add(new GameOverData { Score = 1, Height = 2f, Time = new DateTime(long.Parse(t, CultureInfo.InvariantCulture), DateTimeKind.Utc).ToLocalTime() });
        using var stdout = Console.OpenStandardOutput();
        ArchiveSaveKit<StatisticsData>.WriteTo(stdout, stats);
        return 0;
    }
}
