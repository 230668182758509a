namespace Updraft.Platform.Services;

/// <summary>Screenshots to PNG. The backend installs the capture; headless runs have none and log instead.</summary>
public static class ScreenCapture
{
    /// <summary>(path, superSize) → written. Set by the window backend.</summary>
    public static Func<string, int, bool>? Backend { get; set; }

    /// <summary>The folder for screenshots without a directory (the data folder).</summary>
    public static string DefaultFolder => Application.persistentDataPath;

    public static bool CaptureScreenshot(string fileName, int superSize = 1)
    {
        var path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(DefaultFolder, fileName);
        if (Backend == null)
        {
            Core.Log.Info($"Screenshot {path} skipped: no window");
            return false;
        }
        return Backend(path, Math.Max(1, superSize));
    }
}
