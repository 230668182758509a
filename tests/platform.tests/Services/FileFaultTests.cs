/*
 * Runs AtomicFile, PlayerPrefs, Log and Application's data folder check against a real temporary
 * folder, with faults injected through FaultyFileLayer. The constructor points the process-wide
 * state (data path, preferences, current file layer, console logging) at this test, and Dispose
 * puts the layer, preferences and console back. A test usually prepares files, switches on a
 * fault, makes the call, then inspects what is left on disk. Setup and checks use File directly,
 * so they are neither recorded nor hit by the faults.
 */
using System.IO.Pipes;
using Microsoft.Win32.SafeHandles;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Services;

/// <summary>Atomic writes, preferences, the log and the data folder under injected faults.</summary>
public sealed class FileFaultTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-faults-" + Guid.NewGuid().ToString("N"));
    private readonly FaultyFileLayer _fl = new();

    public FileFaultTests()
    {
        Directory.CreateDirectory(_dir);
        Application.SetPersistentDataPath(_dir);
        // Drops preferences loaded by an earlier test; the next access reads from the new folder.
        PlayerPrefs.Reload();
        FileLayer.Current = _fl;
        Log.ToConsole = false;
    }

    public override void Dispose()
    {
        // Closes the log before the folder goes, so no open file is left inside it.
        Log.CloseFile();
        Log.ToConsole = true;
        FileLayer.Current = FileLayer.Real;
        PlayerPrefs.Reload();
        // A folder that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    private string P(string name) => Path.Combine(_dir, name);
    private string[] Temporaries() => Directory.GetFiles(_dir, ".*tmp*");

    [Theory]
    [InlineData("sync")]
    [InlineData("link")]
    [InlineData("move backup")]
    [InlineData("move")]
    public void A_failed_step_throws_and_keeps_both_files(string step)
    {
        var file = P("Archive");
        AtomicFile.WriteAllBytes(file, "one"u8.ToArray(), file + ".bak");
        // After this second write the archive holds "two" and the backup "one", the state the
        // failures below are measured against.
        AtomicFile.WriteAllBytes(file, "two"u8.ToArray(), file + ".bak");

        _fl.SyncFails = step == "sync";
        _fl.LinkFails = step == "link";
        // Tells the two renames apart by target: one puts the new backup in place, the other the
        // new archive.
        _fl.MoveFails = (from, to) => (step == "move backup" && to.EndsWith(".bak", StringComparison.Ordinal))
                                      || (step == "move" && to == file);
        var e = Record.Exception(() => AtomicFile.WriteAllBytes(file, "three"u8.ToArray(), file + ".bak"));

        // Both types are accepted because the layer fails renames with UnauthorizedAccessException
        // and the other steps with IOException.
        Assert.True(e is IOException or UnauthorizedAccessException, $"{step}: {e}");
        Assert.Equal("two", File.ReadAllText(file));
        // The archive is renamed last. If that fails, the backup has already moved on to "two"; a
        // failure in an earlier step leaves it at "one".
        Assert.Equal(step == "move" ? "two" : "one", File.ReadAllText(file + ".bak"));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void A_failed_folder_sync_is_a_failed_write()
    {
        _fl.FolderSyncFails = true;
        // The error must reach the caller even though the file's own sync succeeded, because a
        // rename may not survive a power loss until the folder is synced.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(P("prefs.json"), "{}"u8.ToArray()));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void The_real_sync_reports_what_fsync_returns()
    {
        // fsync on a pipe fails with EINVAL: a sync that ignored the result would pass here.
        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        // The false leaves ownership of the handle with the pipe, so it is not closed twice.
        using var fs = new FileStream(new SafeFileHandle(pipe.SafePipeHandle.DangerousGetHandle(), false), FileAccess.Write, 1);
        var e = Assert.Throws<IOException>(() => FileLayer.Real.Sync(fs));
        Assert.Contains("errno 22", e.Message);

        // The counterpart: an ordinary file and a folder must sync without an error.
        using var ok = FileLayer.Real.Create(P("plain"));
        ok.Write("x"u8);
        FileLayer.Real.Sync(ok);
        FileLayer.Real.SyncDirectory(_dir);
    }

    [Fact]
    public void The_backup_exists_at_every_step_of_a_rotation()
    {
        var file = P("Archive");
        AtomicFile.WriteAllBytes(file, "one"u8.ToArray(), file + ".bak");
        AtomicFile.WriteAllBytes(file, "two"u8.ToArray(), file + ".bak");
        var seen = new List<string>();
        // Set after two writes, so archive and backup both exist when the checks start. It runs
        // before each file operation of the third write, and a failed check stops that write.
        _fl.BeforeEach = call =>
        {
            seen.Add(call);
            Assert.True(File.Exists(file + ".bak"), $"no backup before: {call}");
            Assert.True(File.Exists(file), $"no archive before: {call}");
        };
        AtomicFile.WriteAllBytes(file, "three"u8.ToArray(), file + ".bak");

        // Shows that the hook really ran and that the backup is made by a link, which leaves the
        // archive in place under its name.
        Assert.Contains(seen, c => c.StartsWith("link ", StringComparison.Ordinal));
        Assert.Equal("three", File.ReadAllText(file));
        Assert.Equal("two", File.ReadAllText(file + ".bak"));
        Assert.Empty(Temporaries());
    }

    [Fact]
    public void Stale_temporaries_of_dead_processes_are_removed_and_live_ones_kept()
    {
        var dead = P(".Archive.tmp-4194999");          // above the largest process id Linux gives
        var deadLink = P(".Archive.tmp-4194999-bak");
        // A leftover under this process's own id is removed too, although the process is alive.
        var own = P($".Archive.tmp-{Environment.ProcessId}");
        var live = P(".Archive.tmp-1");                  // process 1 always runs
        var other = P(".prefs.json.tmp-4194999");        // another file's: not this call's business
        // The ending is not a process id, so the file is left alone.
        var notOurs = P(".Archive.tmp-notes");
        foreach (var f in new[] { dead, deadLink, own, live, other, notOurs }) File.WriteAllText(f, "x");

        // The three are dead, deadLink and own.
        Assert.Equal(3, AtomicFile.RemoveStaleTemporaries(P("Archive")));

        // Both sides are sorted because the order of a folder listing is not guaranteed.
        Assert.Equal(new[] { live, notOurs, other }.Order(), Directory.GetFiles(_dir).Order());
    }

    /// <summary>
    /// Null, the array and the number are valid JSON but not objects. In the last case 0xC3 opens a
    /// two-byte character and 0x28 cannot continue it, while the braces, quotes and colon around it
    /// are in order.
    /// </summary>
    public static TheoryData<string, byte[]> BadPreferences => new()
    {
        { "broken JSON", "{ not json"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "an array", "[1,2]"u8.ToArray() },
        { "a number", "5"u8.ToArray() },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(BadPreferences))]
    public void A_bad_preferences_file_is_moved_aside_whole_and_never_overwritten(string what, byte[] content)
    {
        var path = P(PlayerPrefs.FileName);
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        // The first access loads the file, which is when the bad one is moved aside.
        Assert.False(PlayerPrefs.HasKey("x"), what);
        PlayerPrefs.SetInt("GameLanguage", 10);

        // Exactly one copy may exist: the write that follows must not move anything aside again.
        var aside = Assert.Single(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".bad-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains(aside));
        Assert.Equal("{\"GameLanguage\":10}", File.ReadAllText(path));
    }

    [Fact]
    public void Two_bad_preferences_files_in_one_second_keep_both_copies()
    {
        var path = P(PlayerPrefs.FileName);
        File.WriteAllText(path, "first");
        Assert.False(PlayerPrefs.HasKey("x"));
        // Without this the second file would not be read, since the preferences are already
        // loaded.
        PlayerPrefs.Reload();
        File.WriteAllText(path, "second");
        Assert.False(PlayerPrefs.HasKey("x"));

        var copies = Directory.GetFiles(_dir, PlayerPrefs.FileName + ".bad-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second" }, copies);
    }

    [Fact]
    public void A_bad_preferences_file_that_cannot_be_moved_leaves_the_defaults_and_a_log_line()
    {
        var path = P(PlayerPrefs.FileName);
        File.WriteAllText(path, "[]");
        // Blocks just renames away from the preferences file, which is the step that moves it
        // aside.
        _fl.MoveFails = (from, _) => from == path;
        using var log = new LogCapture();

        Assert.Equal(3, PlayerPrefs.GetInt("GameLanguage", 3));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("nor moved aside"));
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_read_stays_in_place_and_is_not_written_over()
    {
        var path = P(PlayerPrefs.FileName);
        File.WriteAllText(path, "{\"GameLanguage\":40}");
        // Unlike bad content, a read error says nothing about the file itself, which may be
        // perfectly good, so it must be neither moved nor replaced.
        _fl.ReadFails = p => p == path;
        using var log = new LogCapture();

        Assert.Equal(3, PlayerPrefs.GetInt("GameLanguage", 3));
        // Does not throw, but the new value must not reach the disk: the file still says 40 below.
        PlayerPrefs.SetInt("GameLanguage", 10);

        Assert.Equal("{\"GameLanguage\":40}", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, PlayerPrefs.FileName + ".bad-*"));
        Assert.Contains(log.Errors, e => e.Contains("could not be read"));
    }

    [Fact]
    public void Logging_to_a_full_disk_never_throws_not_even_at_close()
    {
        _fl.LogWritesFail = true;
        Log.OpenFile(P("Logs/updraft.log"));
        // Opening succeeds and the path is reported, since the disk fault shows up at the first
        // write that gets through.
        Assert.Equal(P("Logs/updraft.log"), Log.FilePath);
        for (int i = 0; i < 1000; i++) Log.Info(new string('x', 100));   // more than any buffer holds
        Log.Error("still going");
        Log.CloseFile();
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void The_previous_log_is_renamed_and_a_failed_rename_still_leaves_a_log()
    {
        var path = P("Logs/updraft.log");
        Directory.CreateDirectory(P("Logs"));
        File.WriteAllText(path, "run one\n");
        // Opening renames the existing file to .prev and starts a new one.
        Log.OpenFile(path);
        Log.Info("run two");
        Log.CloseFile();
        Assert.Equal("run one\n", File.ReadAllText(path + ".prev"));
        Assert.EndsWith("INFO  run two\n", File.ReadAllText(path));

        // With the rename blocked the log must carry on in the same file, so it ends up with runs
        // two and three while .prev keeps run one.
        _fl.MoveFails = (_, to) => to == path + ".prev";
        Log.OpenFile(path);
        Log.Info("run three");
        Log.CloseFile();
        Assert.Equal("run one\n", File.ReadAllText(path + ".prev"));
        var text = File.ReadAllText(path);
        Assert.Contains("run two", text);
        Assert.EndsWith("INFO  run three\n", text);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_cannot_be_made_gives_a_one_line_reason()
    {
        var file = P("plain-file");
        File.WriteAllText(file, "x");
        // The path itself is a file, a parent is a file (the message names that parent), and a
        // place where the system refuses new folders. The last reason is matched up to the colon,
        // as the rest depends on the system.
        var cases = new (string path, string reason)[]
        {
            (file, $"data folder {file} cannot be used: it is a file"),
            (Path.Combine(file, "below", "data"), $"data folder {Path.Combine(file, "below", "data")} cannot be used: {file} is a file"),
            ("/proc/updraft-no-such/data", "data folder /proc/updraft-no-such/data cannot be used: "),
        };
        foreach (var (path, reason) in cases)
        {
            Assert.False(Application.TryPrepareDataFolder(path, out var error), path);
            Assert.StartsWith(reason, error);
            Assert.DoesNotContain('\n', error);
        }
        // Missing parent folders are created along the way.
        Assert.True(Application.TryPrepareDataFolder(P("new/data"), out var none), none);
        Assert.True(Directory.Exists(P("new/data")));
        // Points the data path back at the test folder, whatever the calls above left it at.
        Application.SetPersistentDataPath(_dir);
    }
}
