/*
 * Drives the app by its command line and judges it by exit code, output and the files it leaves.
 * RecordPilotRuns first makes real recordings with a fixed seed; one test then plays each back and
 * expects the same outcome, the other damages or alters a recording and expects a refusal (2) or a
 * reported difference (1). xUnit builds a new instance for each test, so each has a temp folder of
 * its own, which Dispose deletes.
 */
using System.Buffers.Binary;
using Updraft.Game.Battle.Replay;

namespace Updraft.Window.Tests;

/// <summary>Pilot runs recorded by the built app and played back through --replay --verify.</summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-replay-test-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (int code, string stdout, string stderr) Run(params string[] args) => AppRunTests.Run(args);

    private string RecordPilotRuns(int seed, int runs)
    {
        var data = Path.Combine(_dir, $"seed{seed}");
        var (code, _, err) = Run("--headless", "--autoplay", "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
        // Checked here so that a failed recording shows the app's own error instead of a missing
        // file later on.
        Assert.True(code == 0, $"exit {code}: {err}");
        return data;
    }

    /// <summary>
    /// GetFiles promises no order, so the names are sorted by ordinal value.
    /// </summary>
    private static string[] RunFiles(string data) => Directory.GetFiles(Path.Combine(data, "Replays"), "run-*.replay").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Maps each path to a hash of its content, so an added, removed or changed file makes two
    /// snapshots differ. Files under Logs are left out and may change freely.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string data) => Directory.GetFiles(data, "*", SearchOption.AllDirectories)
        .Where(f => !f.Contains(Path.Combine(data, "Logs"), StringComparison.Ordinal))
        .ToDictionary(f => f, f => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Seeded_pilot_runs_replay_to_the_same_score_height_and_frame_of_death_and_leave_the_data_alone()
    {
        // Later runs of a session start with the clocks and the ads where the earlier runs left them.
        foreach (var (seed, runs) in new[] { (1, 3), (7, 2) })
        {
            var data = RecordPilotRuns(seed, runs);
            var files = RunFiles(data);
            Assert.Equal(runs, files.Length);
            Assert.True(File.Exists(Path.Combine(data, "Replays", Replays.BestName)), "no best run kept");
            // Taken after recording and before the first playback, then compared once all of them
            // are done, so anything a playback writes outside Logs fails the test.
            var before = Snapshot(data);
            foreach (var file in files)
            {
                var recorded = ReplayFile.Load(file);
                // Keeps a run that ended almost at once from passing as proof.
                Assert.True(recorded.FrameCount > 60, $"{file}: only {recorded.FrameCount} frames");
                var (code, stdout, err) = Run("--replay", file, "--verify", "--headless");
                Assert.True(code == 0, $"seed {seed}, {Path.GetFileName(file)}: exit {code}: {stdout} {err}");
                Assert.Contains($"replay reproduced: {recorded.Outcome}", stdout);
            }
            Assert.Equal(before, Snapshot(data));
        }
    }

    [Fact]
    public void Damaged_or_foreign_files_exit_2_with_one_line_and_a_tampered_outcome_exits_1()
    {
        var data = RecordPilotRuns(3, 1);
        var good = File.ReadAllBytes(RunFiles(data)[0]);
        var replay = ReplayFile.Decode(good);

        // Each case is written to a file of its own and must give exit code 2.
        var cases = new List<(string name, byte[] bytes)>
        {
            ("truncated", good[..(good.Length / 2)]),
            ("header only", good[..10]),
            ("empty", Array.Empty<byte>()),
            ("flipped body byte", Flip(good, good.Length - 5)),
            ("wrong magic", Flip(good, 0)),
            ("newer version", WithVersion(good, (ushort)(ReplayFile.Version + 1))),
            ("version 0", WithVersion(good, 0)),
            ("text", "hello, this is not a replay at all"u8.ToArray()),
        };
        foreach (var (name, bytes) in cases)
        {
            var path = Path.Combine(_dir, name.Replace(' ', '-') + ".replay");
            File.WriteAllBytes(path, bytes);
            var (code, _, err) = Run("--replay", path, "--verify", "--headless");
            Assert.True(code == 2, $"{name}: exit {code}: {err}");
            // The closing newline is trimmed first, as it would split off an empty second item.
            Assert.Single(err.TrimEnd('\n').Split('\n'));
        }
        var (missing, _, missingErr) = Run("--replay", Path.Combine(_dir, "none.replay"), "--verify", "--headless");
        Assert.Equal(2, missing);
        Assert.Single(missingErr.TrimEnd('\n').Split('\n'));

        var o = replay.Outcome;
        // Each variant changes one field, so score, height and death frame are each shown to be
        // compared. Encoding the replay anew keeps the file readable, which is why the exit code
        // is 1 here and not 2.
        foreach (var tampered in new[] { o with { Score = o.Score + 10 }, o with { Height = o.Height + 0.5f }, o with { DeathFrame = o.DeathFrame - 1 } })
        {
            var path = Path.Combine(_dir, "tampered.replay");
            File.WriteAllBytes(path, replay.WithOutcome(tampered).Encode());
            var (code, stdout, err) = Run("--replay", path, "--verify", "--headless");
            Assert.True(code == 1, $"{tampered}: exit {code}: {stdout} {err}");
            Assert.Contains("replay differs", stdout);
        }
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // The copy keeps the good bytes intact for the cases that follow.
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value is sure to change the byte, whatever it held: 0x00 becomes
        // 0x5A.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] WithVersion(byte[] bytes, ushort version)
    {
        var copy = (byte[])bytes.Clone();
        // The version is a 16-bit little-endian number at offset 4; version 2 is stored as 02 00.
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(4), version);
        return copy;
    }
}
