using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Screenshots to PNG. The backend installs the capture; headless runs have none and log instead.</summary>
public static class ScreenCapture
{
    /// <summary>(path, superSize) → written. Set by the window backend.</summary>
    public static Func<string, int, bool>? Backend { get => S.backend; set => S.backend = value; }

    /// <summary>The folder for screenshots without a directory (the data folder).</summary>
    public static string DefaultFolder => Application.persistentDataPath;

    public static bool CaptureScreenshot(string fileName, int superSize = 1)
    {
        var path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(DefaultFolder, fileName);
        var backend = Backend;
        if (backend == null)
        {
            Log.Info($"Screenshot {path} skipped: no window");
            return false;
        }
        return backend(path, Math.Max(1, superSize));
    }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public Func<string, int, bool>? backend;
    }
}
