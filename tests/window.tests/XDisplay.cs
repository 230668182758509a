namespace Updraft.Window.Tests;

/// <summary>The window tests open real windows: without an X display they fail with how to run them.</summary>
internal static class XDisplay
{
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: the window tests need an X display. Run them under `xvfb-run -a dotnet test` (test.sh does).");
    }
}
