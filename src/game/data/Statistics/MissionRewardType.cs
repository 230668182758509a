/*
 * Names diamonds as the mission reward, so the default value is valid.
 */
namespace Updraft.Game.Data.Statistics;

public enum MissionRewardType
{
    Diamond = 0,
}
