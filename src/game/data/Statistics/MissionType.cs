/*
 * Selects which statistic MissionProgress.Of measures, and which mission value is the goal.
 */
namespace Updraft.Game.Data.Statistics;

public enum MissionType
{
    TodayMaxHeight = 0,
    TodayMaxScore = 1,
    AppStartTimes = 2,
    TodayScoreGameTimes = 3,
}
