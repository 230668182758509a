using Updraft.Game.Battle.Replay;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;

namespace Updraft.App;

/// <summary>--replay: loads the recorded run and, with --verify, tells whether it came out as recorded.</summary>
public static class ReplayRun
{
    /// <summary>Frames allowed for the launch and the loading before the recorded frames begin.</summary>
    public const int LeadInFrames = 60 * 60;

    /// <summary>Loads the replay for playback; false with a one-line error when it is not a valid replay.</summary>
    public static bool TryLoad(string path, out string error)
    {
        try
        {
            Replays.Queue(ReplayFile.Load(path));
            Replays.QuitWhenFinished = true;
            // The day's best of a daily run is looked for beside the file, to fly along as a ghost.
            Replays.DayBestFolder = Path.GetDirectoryName(Path.GetFullPath(path));
            error = "";
            return true;
        }
        catch (ReplayFormatException e)
        {
            error = $"{path}: {e.Message}";
            return false;
        }
    }

    /// <summary>A scratch data folder, so that a replay adds no records, diamonds or analytics to the player's.</summary>
    public static string ScratchDataFolder() => Path.Combine(Path.GetTempPath(), $"updraft-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");

    public static int FrameBudget() => LeadInFrames + (int)(Replays.EndHold * 60f) + ((Replays.Queued ?? Replays.Playback)?.FrameCount ?? 0);

    /// <summary>0 when the run came out as recorded, 1 when not (the line says how).</summary>
    public static int Verdict()
    {
        if (Replays.Playback?.Outcome is not { } recorded)
        {
            Console.Out.WriteLine("replay differs: the replay never started");
            return 1;
        }
        if (Replays.PlayedOutcome is not { } played)
        {
            Console.Out.WriteLine($"replay differs: recorded {recorded}; the replayed run did not end");
            return 1;
        }
        if (played.Score == recorded.Score && played.Height.Equals(recorded.Height) && played.DeathFrame == recorded.DeathFrame)
        {
            Console.Out.WriteLine($"replay reproduced: {played}");
            return 0;
        }
        Console.Out.WriteLine($"replay differs: recorded {recorded}; replayed {played}");
        return 1;
    }

    public static void DeleteScratch(string? folder)
    {
        if (folder == null) return;
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Replay: scratch folder {folder} left behind: {e.Message}"); }
    }

    /// <summary>Plays the replay on <paramref name="host"/>'s world from the scene <paramref name="first"/>.</summary>
    public static void RunHeadless(HeadlessHost host, string first)
    {
        SceneManager.LoadSceneImmediate(first);
        Replays.EndHold = 0f;
        host.Run(FrameBudget());
    }
}
