using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Application-wide settings and paths.</summary>
public static class Application
{
    private static string? _persistent, _streaming;

    /// <summary>Frames per second the backend aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static bool isHeadless { get; set; } = true;

    /// <summary>The window's icon, set by the host before the window opens; none leaves the system's.</summary>
    public static IconImage? windowIcon { get; set; }
    public static bool isPlaying { get; set; } = true;
    public static bool quitRequested { get; private set; }
    public static string version => "0.1";

    /// <summary>The player's data folder: $XDG_DATA_HOME/Updraft (default ~/.local/share/Updraft), or --data-dir.</summary>
    public static string persistentDataPath
    {
        get
        {
            _persistent ??= DefaultDataFolder();
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Updraft");
    }

    /// <summary>The read-only data folder installed beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => _streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streaming = value;
    }

    public static void SetPersistentDataPath(string path) => _persistent = Path.GetFullPath(path);

    /// <summary>Makes sure the data folder exists and is a folder. On failure gives a one-line reason that
    /// names the folder, for the command line to print before it exits.</summary>
    public static bool TryPrepareDataFolder(string? requested, out string error)
    {
        error = "";
        string path = requested ?? "";
        try
        {
            if (requested != null) SetPersistentDataPath(requested);
            path = _persistent ??= DefaultDataFolder();
            var blocker = FileOnTheWay(path);
            if (blocker != null)
            {
                error = blocker == path
                    ? $"data folder {path} cannot be used: it is a file"
                    : $"data folder {path} cannot be used: {blocker} is a file";
                return false;
            }
            _ = persistentDataPath;   // creates it
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"data folder {path} cannot be used: {e.Message.ReplaceLineEndings(" ")}";
            return false;
        }
    }

    /// <summary>The path itself or the nearest folder above it that exists as a file, or null.</summary>
    private static string? FileOnTheWay(string path)
    {
        for (var p = path; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return p;
            if (Directory.Exists(p)) return null;
        }
        return null;
    }

    public static void Quit() => quitRequested = true;

    internal static void ResetQuit() => quitRequested = false;

    static Application() => Engine.Resetting += ResetQuit;
}
