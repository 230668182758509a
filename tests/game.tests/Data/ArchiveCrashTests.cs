using System.Diagnostics;
using System.Globalization;
using Updraft.Game.Data.Archive;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.Data;

/// <summary>A child process saves archives in a loop and is killed at random moments; whatever it leaves on
/// disk must load and be one of the archives it saved.</summary>
public class ArchiveCrashTests : CoreTest
{
    private const int Kills = 300;
    private const int Workers = 4;

    private static string HelperDll()
    {
        var dll = Path.Combine(RepoPaths.OutputOf("tests", "archive.crash"), "Updraft.ArchiveCrash.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: the test project builds it as a project reference");
        return dll;
    }

    /// <summary>Loads a file and returns its number, failing unless it is byte for byte the saved archive of that number.</summary>
    private static int CheckSaved(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var data = ArchiveSaveKit<ArchiveData>.BytesToObject(bytes);
        Assert.NotNull(data);
        int i = data!.GlobaData!.Diamond;
        Assert.Equal(ArchiveSaveKit<ArchiveData>.ObjectToBytes(Updraft.ArchiveCrash.CrashArchives.Make(i)), bytes);
        return i;
    }

    [Fact]
    public void ArchiveOnDiskSurvivesKillsAtRandomMoments()
    {
        var dll = HelperDll();
        int killed = 0, next = 1;
        var lockObj = new object();
        var dirs = Enumerable.Range(0, Workers).Select(w => Path.Combine(DataDir, "w" + w)).ToArray();

        Parallel.For(0, Workers, w =>
        {
            var rng = new Random(1000 + w);
            var dir = dirs[w];
            Directory.CreateDirectory(dir);
            var archive = Path.Combine(dir, "Archive");
            for (int round = 0; round < Kills / Workers; round++)
            {
                int first;
                lock (lockObj) { first = next; next += 100_000; }
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(dir);
                psi.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
                using var p = Process.Start(psi)!;
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(0, 25));
                p.Kill();
                p.WaitForExit();
                lock (lockObj) killed++;

                int i = CheckSaved(archive);
                Assert.InRange(i, first, first + 99_999);
                var backup = archive + ArchiveSaveKit<ArchiveData>.BackupSuffix;
                // From the second save on there is always a backup: the rotation never removes it first.
                if (round > 0) Assert.True(File.Exists(backup), $"no backup after kill {round} in {dir}");
                if (File.Exists(backup)) Assert.True(CheckSaved(backup) <= i);
                // Each start clears what the kill before left, so at most this kill's leftovers remain.
                Assert.True(Directory.GetFiles(dir, ".Archive.tmp-*").Length <= 2, $"temporaries pile up in {dir}");
            }
        });

        Assert.Equal(Kills, killed);

        // The game itself starts from what the last kill left.
        Platform.Services.Application.SetPersistentDataPath(dirs[0]);
        using var log = new LogCapture();
        ArchiveManager.Inst.Init();
        Assert.DoesNotContain("NewArchive", log.Errors);
        Assert.Contains(log.Infos, l => l.StartsWith("Archive loaded from", StringComparison.Ordinal));
    }
}
