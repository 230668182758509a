/*
 * Runs the built game as a child process and judges its sound from outside, once with a sound
 * device and once without. The first test records the sink's monitor with parec while the game
 * plays, then measures loudness second by second through Rms. The second points the game at a
 * missing sound server and checks its exit code, console output and log. Both give the game a data
 * directory under the per-test temp folder, where its log is read back after it exits.
 */
using System.Diagnostics;
using Updraft.Tests.Shared;

namespace Updraft.Window.Tests;

/// <summary>Listens to the game through the null sink that test.sh starts: the window's run must be heard.</summary>
[Collection(AudioDeviceCollection.Name)]
public sealed class AudioHearingTests : IDisposable
{
    /// <summary>
    /// Samples per second asked of parec. With one channel of 16-bit samples, a second is 22050 * 2
    /// = 44100 bytes, and the size checks and slices below rely on that.
    /// </summary>
    private const int Rate = 22050;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-audio-" + Guid.NewGuid().ToString("N"));

    public AudioHearingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails the test rather than skipping it when the variable is null or empty, so the returned
    /// name is never blank. The display is required here too, before either process starts.
    /// </summary>
    private static string Sink()
    {
        var sink = Environment.GetEnvironmentVariable("UPDRAFT_TEST_SINK");
        if (string.IsNullOrEmpty(sink))
            Assert.Fail("UPDRAFT_TEST_SINK is not set: this test listens through the null sink that `bash test.sh` starts.");
        XDisplay.Require();
        return sink!;
    }

    /// <summary>
    /// Root mean square of little-endian 16-bit samples scaled to -1..1: samples all at 16384 or
    /// -16384 give 0.5. Empty input gives 0 instead of dividing by zero, and an odd last byte is
    /// ignored.
    /// </summary>
    private static double Rms(ReadOnlySpan<byte> raw)
    {
        int n = raw.Length / 2;
        if (n == 0) return 0;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double x = BitConverter.ToInt16(raw.Slice(i * 2, 2)) / 32768.0;
            sum += x * x;
        }
        return Math.Sqrt(sum / n);
    }

    [Fact]
    public async Task The_playground_is_heard_with_music_through_a_real_sound_device()
    {
        var sink = Sink();
        var rec = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", sink + ".monitor", "--format=s16le", "--channels=1", $"--rate={Rate}", "--raw" }) rec.ArgumentList.Add(a);
        using var parec = Process.Start(rec)!;
        var recording = new MemoryStream();
        // Draining starts before the game does, so parec does not stall on a full pipe while the
        // game plays.
        var copy = parec.StandardOutput.BaseStream.CopyToAsync(recording);
        try
        {
            var app = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(RepoPaths.OutputOf("src", "app"), "Updraft.dll"), "--scene", "playground", "--frames", "300", "--data-dir", Path.Combine(_dir, "data") })
                app.ArgumentList.Add(a);
            using var game = Process.Start(app)!;
            // Both pipes are read while the game runs; waiting for exit first could hang once a
            // full pipe blocked the game's writes.
            var err = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await game.WaitForExitAsync(timeout.Token);
            await output;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await err}");
            var log = File.ReadAllText(Path.Combine(_dir, "data", "Logs", "updraft.log"));
            Assert.DoesNotContain("No sound device", log);
        }
        finally
        {
            // Killing parec closes its output, which lets the copy finish. The copy must be
            // awaited before the buffer is read below.
            parec.Kill();
            await copy.WaitAsync(TimeSpan.FromSeconds(5));
        }
        var raw = recording.ToArray();
        Assert.True(raw.Length > Rate * 2 * 2, $"only {raw.Length} bytes recorded");
        // The sink's monitor records only while something plays, so every second of it is the game's.
        // The music fades in over its first two seconds; its loudest second shows it is there.
        double loudest = 0;
        // Only whole seconds are measured; a shorter tail is dropped. The length check above
        // guarantees at least two.
        for (int second = 0; (second + 1) * Rate * 2 <= raw.Length; second++)
            loudest = Math.Max(loudest, Rms(raw.AsSpan(second * Rate * 2, Rate * 2)));
        Assert.True(loudest > 0.02, $"the game was not heard: loudest second at RMS {loudest:F4}");
    }

    [Fact]
    public async Task Without_a_sound_server_the_game_runs_silently_and_says_so_once()
    {
        XDisplay.Require();
        var app = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(RepoPaths.OutputOf("src", "app"), "Updraft.dll"), "--scene", "playground", "--frames", "180", "--data-dir", Path.Combine(_dir, "data") })
            app.ArgumentList.Add(a);
        // A sound server that is not there, and no sound card on a test machine.
        app.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-server");
        // The child starts with a copy of this process's environment, so this removal affects the
        // game alone.
        app.Environment.Remove("PULSE_RUNTIME_PATH");
        using var game = Process.Start(app)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await game.WaitForExitAsync(timeout.Token);
        var lines = ((await output) + (await err)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {string.Join("\n", lines)}");
        // Standard output and error together must hold exactly this line, so any other console
        // output fails the test too.
        Assert.Equal(["No sound device: the game runs silently"], lines);
        var log = File.ReadAllLines(Path.Combine(_dir, "data", "Logs", "updraft.log"));
        Assert.Single(log, l => l.Contains("No sound device"));
        Assert.DoesNotContain(log, l => l.Contains("ERROR"));
    }
}
