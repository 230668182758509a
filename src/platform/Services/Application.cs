using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Application-wide settings and paths.</summary>
public static class Application
{
    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>Frames per second the backend aims for.</summary>
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    public static bool isHeadless { get => S.isHeadless; set => S.isHeadless = value; }

    /// <summary>The window's icon, set by the host before the window opens; none leaves the system's.</summary>
    public static IconImage? windowIcon { get => S.windowIcon; set => S.windowIcon = value; }
    public static bool isPlaying { get => S.isPlaying; set => S.isPlaying = value; }
    public static bool quitRequested => S.quitRequested;
    public static string version => "0.1";

    /// <summary>The player's data folder: $XDG_DATA_HOME/Updraft (default ~/.local/share/Updraft), or --data-dir.</summary>
    public static string persistentDataPath
    {
        get
        {
            var s = S;
            s.persistent ??= DefaultDataFolder();
            Directory.CreateDirectory(s.persistent);
            return s.persistent;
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
        get => S.streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => S.streaming = value;
    }

    public static void SetPersistentDataPath(string path) => S.persistent = Path.GetFullPath(path);

    /// <summary>Makes sure the data folder exists and is a folder. On failure gives a one-line reason that
    /// names the folder, for the command line to print before it exits.</summary>
    public static bool TryPrepareDataFolder(string? requested, out string error)
    {
        error = "";
        string path = requested ?? "";
        try
        {
            if (requested != null) SetPersistentDataPath(requested);
            path = S.persistent ??= DefaultDataFolder();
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

    public static void Quit() => S.quitRequested = true;

    /// <summary>Gives <paramref name="to"/> the host's settings of <paramref name="from"/>: folders, headless
    /// flag, frame rate and icon (not a pending quit).</summary>
    internal static void CopyHostSettings(World from, World to)
    {
        var a = from.Local<WorldState>();
        var b = to.Local<WorldState>();
        b.persistent = a.persistent;
        b.streaming = a.streaming;
        b.targetFrameRate = a.targetFrameRate;
        b.isHeadless = a.isHeadless;
        b.windowIcon = a.windowIcon;
    }

    /// <summary>This class's state in one world: each world has its own data folder and quit request.</summary>
    internal sealed class WorldState
    {
        public string? persistent, streaming;
        public int targetFrameRate = 60;
        public bool isHeadless = true;
        public IconImage? windowIcon;
        public bool isPlaying = true;
        public bool quitRequested;
    }
}
