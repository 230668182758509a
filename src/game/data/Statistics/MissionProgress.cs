using System.Globalization;

namespace Updraft.Game.Data.Statistics;

/// <summary>A mission's measured value against its goal, with the progress text "{0}/{1}" the missions
/// panel shows. Heights are shown as floats, everything else as integers.</summary>
public readonly struct MissionProgress
{
    public readonly double Measured;
    public readonly double Goal;
    public readonly bool IsFloat;
    public readonly bool IsValid;

    private MissionProgress(double measured, double goal, bool isFloat, bool valid)
    {
        Measured = measured;
        Goal = goal;
        IsFloat = isFloat;
        IsValid = valid;
    }

    public bool IsReached => IsValid && Measured >= Goal;

    /// <summary>The smaller of the measured value and the goal.</summary>
    public double Shown => Math.Min(Measured, Goal);

    /// <summary>Slider value in 0..1; a goal of 0 or less counts as full.</summary>
    public float Ratio => Goal <= 0 ? 1f : (float)Math.Clamp(Shown / Goal, 0, 1);

    public string Text => IsFloat
        ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ((float)Shown).ToString("G7", CultureInfo.InvariantCulture), ((float)Goal).ToString("G7", CultureInfo.InvariantCulture))
        : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (long)Shown, (long)Goal);

    public static MissionProgress Of(MissionData mission, StatisticsData? stats)
    {
        stats ??= new StatisticsData();
        switch (mission.MissionType)
        {
            case MissionType.TodayMaxHeight: return new(stats.GetTodayMaxHeight(), mission.Value1, true, true);
            case MissionType.TodayMaxScore: return new(stats.GetTodayMaxScore(), mission.Value1, false, true);
            case MissionType.AppStartTimes: return new(stats.AppStartTimes, mission.Value1, false, true);
            case MissionType.TodayScoreGameTimes: return new(stats.GetTodayTargetScoreTimes(mission.Value1), mission.Value2, false, true);
            default:
                Platform.Core.Log.Error($"Mission {mission.Id} has an unknown mission type {(int)mission.MissionType}");
                return new(0, 0, false, false);
        }
    }
}
