using System.Globalization;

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
    /// <summary>The built-in pilot plays instead of the mouse.</summary>
    public bool Autoplay { get; set; }
    /// <summary>With the pilot: exit after this many finished runs (0: keep playing).</summary>
    public int Runs { get; set; }
    /// <summary>Seed of the shared random generator; unset seeds it from the clock.</summary>
    public int? Seed { get; set; }
    /// <summary>(Windowed) no frame cap; the frame times are logged at exit.</summary>
    public bool Uncapped { get; set; }
    /// <summary>(Windowed) cameras draw without the full-screen passes, to measure what they cost.</summary>
    public bool NoPostProcessing { get; set; }
    /// <summary>(Preview scenes) hold this map look / character look instead of the default.</summary>
    public string? MapLook { get; set; }
    public string? CharacterLook { get; set; }
    /// <summary>Fixed frame time of the headless loop.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>(Windowed) the window's size at start, in pixels; unset opens the portrait default.</summary>
    public (int width, int height)? WindowSize { get; set; }
    /// <summary>A recorded run to play back instead of the player.</summary>
    public string? Replay { get; set; }
    /// <summary>(Headless, with a replay) exit 0 when the replay reproduces its recorded outcome, 1 when not.</summary>
    public bool Verify { get; set; }
    /// <summary>Print the options and exit.</summary>
    public bool Help { get; set; }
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
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Next();
                    if (f == null) break;
                    if (!int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) o.Errors.Add($"--frames expects a whole number, got '{f}'");
                    else o.Frames = n;
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--deeplink": o.DeepLink = Next(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--runs":
                    var r = Next();
                    if (r == null) break;
                    if (!int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var runs) || runs < 1) o.Errors.Add($"--runs expects a whole number of at least 1, got '{r}'");
                    else o.Runs = runs;
                    break;
                case "--seed":
                    var sd = Next();
                    if (sd == null) break;
                    if (!int.TryParse(sd, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.Errors.Add($"--seed expects a whole number, got '{sd}'");
                    else o.Seed = seed;
                    break;
                case "--replay": o.Replay = Next(); break;
                case "--verify": o.Verify = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--no-post": o.NoPostProcessing = true; break;
                case "--map-look": o.MapLook = Next(); break;
                case "--character-look": o.CharacterLook = Next(); break;
                case "--window":
                    var ws = Next();
                    if (ws == null) break;
                    if (ParseSize(ws) is { } size) o.WindowSize = size;
                    else o.Errors.Add($"--window expects WIDTHxHEIGHT in pixels (each {MinWindowSide} to {MaxWindowSide}), got '{ws}'");
                    break;
                default: o.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        if (o.Runs > 0 && !o.Autoplay) o.Errors.Add("--runs needs --autoplay");
        if (o.Verify && (o.Replay == null || !o.Headless)) o.Errors.Add("--verify needs --replay FILE and --headless");
        if (o.Replay != null && o.Autoplay) o.Errors.Add("--replay plays the recorded input: it cannot take --autoplay");
        if (o.Replay != null && o.Scene != null) o.Errors.Add("--replay starts from the launch scene: it cannot take --scene");
        return o;
    }

    public const int MinWindowSide = 90, MaxWindowSide = 16384;

    /// <summary>"1600x900" as (1600, 900); null unless both sides are whole numbers within the limits.</summary>
    public static (int width, int height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }

    public const string Usage =
        "usage: Updraft [--help] [--headless] [--frames N] [--scene NAME] [--data-dir DIR] [--screenshot FILE.png] [--deeplink URL] [--uncapped] [--no-post] [--window WxH] [--autoplay [--runs N]] [--seed N] [--replay FILE [--verify]] [--map-look KEY] [--character-look KEY]";
}
