using Updraft.Game.Data.Archive;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.ArchiveCrash;

/// <summary>Saves archives in a loop until killed. Archive number i is <see cref="CrashArchives.Make"/>(i); the crash test
/// rebuilds the same tree to check that whatever is on disk is one of them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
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
}
