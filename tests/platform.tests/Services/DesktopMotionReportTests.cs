/*
 * Checks how DesktopMotionReport finds out whether the user wants less motion. The two parsers are
 * tested on plain text and answer true, false or null, where null means the text does not say. The
 * remaining tests go through AskWith, which sets environment variables around a full query and
 * points XDG_CONFIG_HOME at a temporary folder holding a GTK settings file. The parsers report
 * whether animations are on, while AsksForReducedMotion reports the opposite sense.
 */
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Services;

/// <summary>
/// Environment variables belong to the whole process; xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(EnvironmentCollection.Name)]
public sealed class DesktopMotionReportTests
{
    /// <summary>
    /// When the key is repeated the last one counts, and a key in another group, behind a # or with
    /// an unknown word gives null.
    /// </summary>
    [Theory]
    [InlineData("[Settings]\ngtk-enable-animations=false\n", false)]
    [InlineData("[Settings]\ngtk-enable-animations = 0\n", false)]
    [InlineData("[Settings]\r\ngtk-theme-name=Adwaita\r\ngtk-enable-animations=true\r\n", true)]
    [InlineData("[Settings]\ngtk-enable-animations=false\ngtk-enable-animations=1\n", true)]
    [InlineData("[Other]\ngtk-enable-animations=false\n", null)]
    [InlineData("[Settings]\n# gtk-enable-animations=false\n", null)]
    [InlineData("[Settings]\ngtk-enable-animations=maybe\n", null)]
    [InlineData("", null)]
    public void Gtk_settings_files_are_read_for_the_animation_switch_of_their_settings_group(string ini, bool? animations)
        => Assert.Equal(animations, DesktopMotionReport.ParseGtkIni(ini));

    [Theory]
    [InlineData("true\n", true)]
    [InlineData("false\n", false)]
    [InlineData("No such key “enable-animations”\n", null)]
    [InlineData("", null)]
    public void Gsettings_output_is_a_boolean_or_nothing(string output, bool? animations)
        => Assert.Equal(animations, DesktopMotionReport.ParseGsettings(output));

    // Environment variables are process-wide: set for the call only, then put back.
    private static bool? AskWith(params (string name, string? value)[] vars)
    {
        // ToArray reads the old values now. Left lazy, the query would run in the finally block
        // and read back the changed ones.
        var old = vars.Select(v => (v.name, Environment.GetEnvironmentVariable(v.name))).ToArray();
        try
        {
            // A null value removes the variable for the call.
            foreach (var (n, v) in vars) Environment.SetEnvironmentVariable(n, v);
            return new DesktopMotionReport().AsksForReducedMotion();
        }
        finally
        {
            foreach (var (n, v) in old) Environment.SetEnvironmentVariable(n, v);
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("off", false)]
    public void The_override_variable_decides_before_the_desktop(string value, bool expected)
    {
        var config = Path.Combine(Path.GetTempPath(), "updraft-motion-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(config, "gtk-3.0"));
        // The desktop says the opposite; the variable still wins.
        File.WriteAllText(Path.Combine(config, "gtk-3.0", "settings.ini"), $"[Settings]\ngtk-enable-animations={(expected ? "true" : "false")}\n");
        try
        {
            // For value 1 the file has animations on, which alone would mean no reduced motion, so
            // a true result can come from the variable alone.
            Assert.Equal(expected, AskWith((DesktopMotionReport.OverrideVariable, value), ("XDG_CONFIG_HOME", config)));
        }
        finally { Directory.Delete(config, true); }
    }

    [Fact]
    public void Animations_switched_off_in_a_gtk_settings_file_ask_for_reduced_motion()
    {
        // On other systems the test ends here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var config = Path.Combine(Path.GetTempPath(), "updraft-motion-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(config, "gtk-4.0"));
        File.WriteAllText(Path.Combine(config, "gtk-4.0", "settings.ini"), "[Settings]\ngtk-enable-animations=false\n");
        try
        {
            // The override is removed, otherwise one set on the developer's machine would decide
            // before the file is read.
            Assert.True(AskWith((DesktopMotionReport.OverrideVariable, null), ("XDG_CONFIG_HOME", config)));
        }
        finally { Directory.Delete(config, true); }
    }
}
