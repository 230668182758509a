using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>The desktop's reduced-motion wish, as reported by the world's <see cref="Report"/>. A world
/// starts with no report (the desktop says nothing); the app gives it <see cref="DesktopMotionReport"/>.</summary>
public static class ReducedMotion
{
    public static IMotionReport Report
    {
        get => World.Current.Local<WorldState>().Report;
        set => World.Current.Local<WorldState>().Report = value ?? NoReport.Instance;
    }

    /// <summary>The report's answer; a report that fails counts as saying nothing.</summary>
    public static bool? DesktopAsks()
    {
        try { return Report.AsksForReducedMotion(); }
        catch (Exception e)
        {
            Log.Error($"Reduced motion: the desktop's setting could not be read: {e.Message}");
            return null;
        }
    }

    private sealed class NoReport : IMotionReport
    {
        public static readonly NoReport Instance = new();
        public bool? AsksForReducedMotion() => null;
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public IMotionReport Report = NoReport.Instance;
    }
}
