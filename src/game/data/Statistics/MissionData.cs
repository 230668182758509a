namespace Updraft.Game.Data.Statistics;

/// <summary>One row of the mission table; the archive keeps copies of the day's rows.</summary>
public struct MissionData
{
    public int Id;
    public string Name;
    public MissionType MissionType;
    public int Value1;
    public int Value2;
    public MissionRewardType RewardType;
    public int RewardValue;
}
