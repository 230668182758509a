using System.Diagnostics;

namespace Updraft.Platform.Services;

/// <summary>Reads the desktop's animation setting without native libraries. On Linux: the GTK settings files
/// (<c>gtk-enable-animations</c> in <c>gtk-4.0/settings.ini</c> or <c>gtk-3.0/settings.ini</c> under the
/// config folder, which KDE and others write too) and GNOME's <c>enable-animations</c> through
/// <c>gsettings</c>, run with fixed arguments. Animations off in any of them means reduced motion. The
/// environment variable <see cref="OverrideVariable"/> ("1" or "0") decides before all of them.</summary>
public sealed class DesktopMotionReport : IMotionReport
{
    public const string OverrideVariable = "UPDRAFT_REDUCED_MOTION";
    /// <summary>How long gsettings may take before it is given up (a desktop bus that does not answer).</summary>
    public const int GsettingsTimeoutMs = 1000;

    public bool? AsksForReducedMotion()
    {
        var forced = ParseSwitch(Environment.GetEnvironmentVariable(OverrideVariable));
        if (forced.HasValue) return forced;
        if (!OperatingSystem.IsLinux()) return null;

        bool? answer = null;
        foreach (var file in GtkSettingsFiles())
        {
            string text;
            try
            {
                if (!File.Exists(file)) continue;
                text = File.ReadAllText(file);
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            answer = Combine(answer, AnimationsOffToReduced(ParseGtkIni(text)));
        }
        return Combine(answer, AnimationsOffToReduced(ReadGsettings()));
    }

    // Reduced motion wins over a source that allows animations.
    private static bool? Combine(bool? a, bool? b) => a == true || b == true ? true : a ?? b;

    private static bool? AnimationsOffToReduced(bool? animations) => animations.HasValue ? !animations.Value : null;

    private static IEnumerable<string> GtkSettingsFiles()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) yield break;
            config = Path.Combine(home, ".config");
        }
        yield return Path.Combine(config, "gtk-4.0", "settings.ini");
        yield return Path.Combine(config, "gtk-3.0", "settings.ini");
    }

    /// <summary>"1", "true", "yes", "on" → true; "0", "false", "no", "off" → false; anything else null.</summary>
    public static bool? ParseSwitch(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": return true;
            case "0" or "false" or "no" or "off": return false;
            default: return null;
        }
    }

    /// <summary>The value of <c>gtk-enable-animations</c> in the [Settings] group of a GTK settings file, or null.</summary>
    public static bool? ParseGtkIni(string text)
    {
        bool inSettings = false;
        bool? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line[0] == ';') continue;
            if (line[0] == '[')
            {
                inSettings = line.Equals("[Settings]", StringComparison.OrdinalIgnoreCase);
                continue;
            }
            if (!inSettings) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            if (!line[..eq].Trim().Equals("gtk-enable-animations", StringComparison.OrdinalIgnoreCase)) continue;
            // A later line overrides an earlier one, as GTK reads them.
            found = ParseSwitch(line[(eq + 1)..]) ?? found;
        }
        return found;
    }

    /// <summary>gsettings prints a boolean as "true" or "false"; anything else (an error, a missing key) is null.</summary>
    public static bool? ParseGsettings(string output) => output.Trim() switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    private static bool? ReadGsettings()
    {
        var exe = FindOnPath("gsettings");
        if (exe == null) return null;
        try
        {
            var start = new ProcessStartInfo(exe)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            // Fixed arguments only: nothing from outside reaches this command line.
            start.ArgumentList.Add("get");
            start.ArgumentList.Add("org.gnome.desktop.interface");
            start.ArgumentList.Add("enable-animations");
            using var p = Process.Start(start);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(GsettingsTimeoutMs))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 && read.Wait(GsettingsTimeoutMs) ? ParseGsettings(read.Result) : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (IOException) { return null; }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            // Only absolute folders: a relative entry would name whatever the working folder holds.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
