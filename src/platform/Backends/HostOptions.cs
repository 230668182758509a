namespace Updraft.Platform.Backends;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes (headless: required).</summary>
    public int Frames { get; set; }
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public string? DeepLink { get; set; }
    /// <summary>(Windowed) no frame cap; the frame times are logged at exit.</summary>
    public bool Uncapped { get; set; }
    /// <summary>(Windowed) cameras draw without the full-screen passes, to measure what they cost.</summary>
    public bool NoPostProcessing { get; set; }
    /// <summary>(Preview scenes) hold this map look / character look instead of the default.</summary>
    public string? MapLook { get; set; }
    public string? CharacterLook { get; set; }
    /// <summary>Fixed frame time of the headless loop.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    public List<string> Errors { get; } = new();

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Next();
                    if (f != null && (!int.TryParse(f, out var n) || n < 0)) o.Errors.Add($"--frames expects a whole number, got '{f}'");
                    else if (f != null) o.Frames = int.Parse(f);
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--deeplink": o.DeepLink = Next(); break;
                case "--uncapped": o.Uncapped = true; break;
                case "--no-post": o.NoPostProcessing = true; break;
                case "--map-look": o.MapLook = Next(); break;
                case "--character-look": o.CharacterLook = Next(); break;
                default: o.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        return o;
    }

    public const string Usage =
        "usage: Updraft [--headless] [--frames N] [--scene NAME] [--data-dir DIR] [--screenshot FILE.png] [--deeplink URL] [--uncapped] [--no-post] [--map-look KEY] [--character-look KEY]";
}
