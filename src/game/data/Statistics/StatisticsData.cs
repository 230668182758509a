/*
 * Answers questions about best scores, heights and run counts by scanning the list of finished
 * runs on each call, so a change to the list shows in the next answer. The Today methods read the
 * date once per query and filter through IsOn. MissionProgress measures missions with them and
 * with the start counter.
 */
using Updraft.Game.Data.Archive;
namespace Updraft.Game.Data.Statistics;

/// <summary>Finished runs and counters. "Today" is the local calendar date of <see cref="ArchiveManager.Clock"/>,
/// checked at every query.</summary>
public sealed class StatisticsData
{
    public int AppStartTimes;
    public List<GameOverData> GameOverDatas = new();
    public int AdTimes;

    /// <summary>
    /// The search starts at 0, so an empty list gives 0.
    /// </summary>
    public int GetMaxScore()
    {
        int max = 0;
        foreach (var d in GameOverDatas) if (d.Score > max) max = d.Score;
        return max;
    }

    public int GetTodayMaxScore()
    {
        var today = ArchiveManager.Today;
        int max = 0;
        foreach (var d in GameOverDatas) if (IsOn(d, today) && d.Score > max) max = d.Score;
        return max;
    }

    public float GetMaxHeight()
    {
        float max = 0f;
        foreach (var d in GameOverDatas) if (d.Height > max) max = d.Height;
        return max;
    }

    public float GetTodayMaxHeight()
    {
        var today = ArchiveManager.Today;
        float max = 0f;
        foreach (var d in GameOverDatas) if (IsOn(d, today) && d.Height > max) max = d.Height;
        return max;
    }

    public int GetTargetScoreTimes(int target)
    {
        int n = 0;
        foreach (var d in GameOverDatas) if (d.Score >= target) n++;
        return n;
    }

    /// <summary>
    /// The target itself counts: today's scores 90, 100 and 150 with target 100 give 2.
    /// </summary>
    public int GetTodayTargetScoreTimes(int target)
    {
        var today = ArchiveManager.Today;
        int n = 0;
        foreach (var d in GameOverDatas) if (IsOn(d, today) && d.Score >= target) n++;
        return n;
    }

    /// <summary>Fills <paramref name="into"/> with the best <paramref name="count"/> runs: higher score first,
    /// then greater height, then the earlier run.</summary>
    public void GetBestRuns(int count, List<GameOverData> into)
    {
        into.Clear();
        if (count <= 0) return;
        // Sorting works on a copy, so the archive's own order stays. The caller must pass a
        // different list, since it is emptied first.
        into.AddRange(GameOverDatas);
        into.Sort(static (a, b) =>
        {
            int c = b.Score.CompareTo(a.Score);
            if (c != 0) return c;
            c = b.Height.CompareTo(a.Height);
            return c != 0 ? c : a.Time.CompareTo(b.Time);
        });
        if (into.Count > count) into.RemoveRange(count, into.Count - count);
    }

    /// <summary>
    /// The stored time is converted to local before its date is taken, so day must be a local date
    /// at midnight to match.
    /// </summary>
    private static bool IsOn(in GameOverData d, DateTime day) => ArchiveManager.ToLocal(d.Time).Date == day;
}
