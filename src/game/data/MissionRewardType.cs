/*
 * Names diamonds, with value 0, as the one mission reward.
 */
namespace Updraft.Game.Data;

public enum MissionRewardType
{
    Diamond = 0,
}
