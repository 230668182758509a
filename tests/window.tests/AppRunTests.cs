using System.Diagnostics;

namespace Updraft.Window.Tests;

/// <summary>Runs the built app as a user would, through its command line.</summary>
public sealed class AppRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "updraft-app-" + Guid.NewGuid().ToString("N"));

    public AppRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string AppDll()
    {
        // tests/window.tests/bin/<configuration>/<tfm>/ → src/app/bin/<configuration>/<tfm>/Updraft.dll
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Updraft.slnx"))) root = root.Parent;
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(root!.FullName, "src", "app", "bin", config, tfm, "Updraft.dll");
        Assert.True(File.Exists(dll), $"the app is not built at {dll}");
        return dll;
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail("the app did not exit within two minutes");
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
    public void A_windowed_run_saves_the_last_frame_before_exit()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the window tests need an X display. Run them under `xvfb-run -a dotnet test`.");
        var shot = Path.Combine(_dir, "shots", "last.png");
        var (code, _, err) = Run("--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {err}");
        var img = PngImage.Load(shot);
        Assert.Equal((720, 1280), (img.Width, img.Height));
    }

    [Fact]
    public void The_pilot_plays_the_asked_number_of_runs_headless_and_each_is_recorded()
    {
        var data = Path.Combine(_dir, "pilot");
        var (code, _, err) = Run("--headless", "--autoplay", "--runs", "3", "--seed", "1", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}: {err}");
        var archive = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "Archive")));
        var runs = archive.RootElement.GetProperty("StatisticsData").GetProperty("GameOverDatas");
        Assert.Equal(3, runs.GetArrayLength());
        Assert.Contains("Pilot: 3 runs finished", File.ReadAllText(Path.Combine(data, "Logs", "updraft.log")));

        var (bad, _, badErr) = Run("--headless", "--runs", "2", "--data-dir", data);
        Assert.Equal(2, bad);
        Assert.Contains("--runs needs --autoplay", badErr);
    }
}
