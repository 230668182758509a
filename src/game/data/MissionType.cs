/*
 * Lists the measures a mission can set, numbered from 0.
 */
namespace Updraft.Game.Data;

public enum MissionType
{
    TodayMaxHeight = 0,
    TodayMaxScore = 1,
    AppStartTimes = 2,
    TodayScoreGameTimes = 3,
}
