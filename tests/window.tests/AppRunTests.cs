/*
 * Starts the built app in a separate process and judges it by what a user could see: exit code,
 * output streams and the files it leaves. The tests go through Run, which finds the program with
 * AppDll, passes the arguments and gathers the result within a time limit. A fresh temporary
 * folder per test instance holds the data folder handed to the app, so runs share state only where
 * a test reuses that folder. Status 0 means a normal end, 2 a refused command line or data folder.
 */
using System.Diagnostics;
using Updraft.Tests.Shared;

namespace Updraft.Window.Tests;

/// <summary>Runs the built app as a user would, through its command line.</summary>
[Collection(WindowedAppCollection.Name)]
public sealed class AppRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-app-" + Guid.NewGuid().ToString("N"));

    public AppRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string AppDll()
    {
        // Takes the app built with the tests' own configuration and framework, and checks that it
        // exists, so a missing build is reported with its path rather than as a puzzling exit
        // code.
        var dll = Path.Combine(RepoPaths.OutputOf("src", "app"), "Updraft.dll");
        Assert.True(File.Exists(dll), $"the app is not built at {dll}");
        return dll;
    }

    internal static (int code, string stdout, string stderr) Run(params string[] args) => Run(TimeSpan.FromMinutes(2), args);

    internal static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        // Passed one by one, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs. If they were left until after the wait, a full
        // pipe would block the app and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Ends the child processes as well. Assert.Fail then throws, so the exit code is never
            // read from a run that timed out.
            p.Kill(true);
            Assert.Fail($"the app did not exit within {timeout.TotalMinutes:0.#} minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Headless_runs_exit_0_with_the_data_folder_overridden_and_refuse_an_unknown_scene()
    {
        var data = Path.Combine(_dir, "data");
        var (code, _, err) = Run("--headless", "--frames", "120", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(Path.Combine(data, "Logs", "updraft.log")), "no log in the data folder");

        var (bad, _, badErr) = Run("--headless", "--frames", "5", "--scene", "NoSuchScene", "--data-dir", data);
        Assert.Equal(2, bad);
        Assert.Contains("NoSuchScene", badErr);
    }

    [Fact]
    public void Help_lists_the_options_and_scene_names_match_without_case_or_list_the_valid_ones()
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            // Help wins over the unknown option behind it, which would otherwise be a reason to
            // refuse.
            var (code, stdout, _) = Run(flag, "--no-such-option");
            Assert.Equal(0, code);
            foreach (var option in new[] { "--scene", "--data-dir", "--headless", "--frames", "--screenshot", "--deeplink" })
                Assert.Contains(option, stdout);
        }

        var data = Path.Combine(_dir, "data");
        // Differs from the listed "playground" in case alone, and must be accepted.
        var (ok, _, okErr) = Run("--headless", "--frames", "5", "--scene", "PLAYGROUND", "--data-dir", data);
        Assert.True(ok == 0, $"exit {ok}: {okErr}");

        // The start of a valid name is not enough: "play" must not select "playground".
        var (bad, _, badErr) = Run("--headless", "--frames", "5", "--scene", "play", "--data-dir", data);
        Assert.Equal(2, bad);
        // Splitting what is left after the final newline gives a single item only if nothing else
        // was written to the error stream.
        var line = Assert.Single(badErr.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("unknown scene 'play'; the scenes are: ", line);
        foreach (var scene in new[] { "Bootstrap", "MainScene", "playground", "course", "ui-gallery", "Demo" })
            Assert.Contains(scene, line);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_refused_with_one_line_and_status_2()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "not a folder");
        // In the first case the path is itself a file, in the second its parent is, and the
        // message must then name that parent. The exact comparison also rules out further output
        // such as a stack trace.
        foreach (var (dir, reason) in new[] { (file, "it is a file"), (Path.Combine(file, "data"), file + " is a file") })
        {
            var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", dir);
            Assert.Equal(2, code);
            Assert.Equal($"data folder {dir} cannot be used: {reason}", err.TrimEnd('\n'));
        }
        // The refusal must leave the file in the way untouched.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_run_whose_log_writes_all_fail_still_ends_normally()
    {
        // The log is a full device and its previous copy cannot be made: the run must neither stop logging
        // to it (each line is tried) nor die at exit on what it could not write.
        var data = Path.Combine(_dir, "data");
        // A folder occupies the name of the previous log, so no file can be put there. The call
        // also creates Logs, which the link below needs.
        Directory.CreateDirectory(Path.Combine(data, "Logs", "updraft.log.prev"));
        // On Linux, writes to this device fail as if the disk were full, though opening it works.
        File.CreateSymbolicLink(Path.Combine(data, "Logs", "updraft.log"), "/dev/full");
        var (code, _, err) = Run("--headless", "--frames", "60", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("appending to it", err);
        // Only the log is broken; the data folder around it can be written, so the save must still
        // happen.
        Assert.True(File.Exists(Path.Combine(data, "Archive")), "the run did not save its archive");
    }

    [Fact]
    public void A_windowed_run_saves_the_last_frame_before_exit()
    {
        XDisplay.Require();
        // The "shots" folder does not exist yet, so the app has to create it.
        var shot = Path.Combine(_dir, "shots", "last.png");
        // 2.5 s: past the start-up's loading mask, so the frame shows the menu over the course.
        var (code, _, err) = Run("--frames", "150", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {err}");
        var img = PngImage.Load(shot);
        Assert.Equal((720, 1280), (img.Width, img.Height));
        // The course behind the menu, not a black or one-colour frame, nor the sky and the menu alone: those
        // come to about 4,000 colours, the shaded course takes the frame past 15,000.
        Assert.True(img.DistinctColours() > 8000, $"only {img.DistinctColours()} colours in the last frame");
        // Looks at every fourth pixel both ways, 180 × 320 = 57,600 samples, and counts those
        // whose channels add up to less than 60. The limit of 0.2 is thus 11,520 dark samples.
        int dark = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b, _) = img[x, y];
                if (r + g + b < 60) dark++;
            }
        // The division by 4 is exact for 720 and 1280, sizes already asserted above, so the
        // divisor equals the number of samples taken.
        double darkShare = dark / (double)((img.Height / 4) * (img.Width / 4));
        Assert.True(darkShare < 0.2, $"{darkShare:P0} of the last frame is black");
    }

    [Fact]
    public void The_pilot_plays_the_asked_number_of_runs_headless_and_each_is_recorded()
    {
        var data = Path.Combine(_dir, "pilot");
        // Whole runs: about 20 s of one core, far more on a loaded machine.
        var (code, _, err) = Run(TimeSpan.FromMinutes(6), "--headless", "--autoplay", "--runs", "3", "--seed", "1", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        var archive = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Archive")));
        var runs = archive.RootElement.GetProperty("StatisticsData").GetProperty("GameOverDatas");
        // The save holds one entry per finished run, so this counts runs independently of the log
        // line checked next.
        Assert.Equal(3, runs.GetArrayLength());
        Assert.Contains("Pilot: 3 runs finished", File.ReadAllText(Path.Combine(data, "Logs", "updraft.log")));

        // A run count without the pilot is refused rather than ignored.
        var (bad, _, badErr) = Run("--headless", "--runs", "2", "--data-dir", data);
        Assert.Equal(2, bad);
        Assert.Contains("--runs needs --autoplay", badErr);
    }

    [Fact]
    public void The_pilot_plays_on_over_a_damaged_save_that_a_player_would_be_told_of()
    {
        // The message a player must close would stand between the pilot and the start button.
        var data = Path.Combine(_dir, "damaged");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Archive"), "not an archive");
        var (code, _, err) = Run(TimeSpan.FromMinutes(4), "--headless", "--autoplay", "--runs", "1", "--seed", "2", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        // The unreadable save must be moved aside once, with its content intact, before the app
        // writes a new one under the old name.
        var aside = Assert.Single(Directory.GetFiles(data, "Archive.corrupt-*"));
        Assert.Equal("not an archive", File.ReadAllText(aside));
        Assert.Contains("Pilot: 1 runs finished", File.ReadAllText(Path.Combine(data, "Logs", "updraft.log")));
    }
}
