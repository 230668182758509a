using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Application-wide settings and paths.</summary>
public static class Application
{
    private static string? _persistent, _streaming;

    /// <summary>Frames per second the backend aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool isHeadless { get; set; } = true;
    public static bool isPlaying { get; set; } = true;
    public static bool quitRequested { get; private set; }
    public static string version => "0.1";

    /// <summary>The player's data folder: $XDG_DATA_HOME/Updraft (default ~/.local/share/Updraft), or --data-dir.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                    xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                _persistent = Path.Combine(xdg, "Updraft");
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    /// <summary>The read-only data folder installed beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streaming = value;
    }

    public static void SetPersistentDataPath(string path) => _persistent = Path.GetFullPath(path);

    public static void Quit() => quitRequested = true;

    internal static void ResetQuit() => quitRequested = false;

    static Application() => Engine.Resetting += ResetQuit;
}
