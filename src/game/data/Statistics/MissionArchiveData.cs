using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
namespace Updraft.Game.Data.Statistics;

/// <summary>The day's missions and what has been collected.</summary>
public sealed class MissionArchiveData
{
    public DateTime DateTime;
    public List<MissionData> MissionDatas = new();
    public List<int> CompleteMissions = new();
    public List<int> CompleteTipsMissions = new();

    /// <summary>Sets up today's missions: every row of the mission table in table order. The tips already
    /// shown are kept so that a goal's tip appears once for the life of the archive.</summary>
    public void RandomMission()
    {
        MissionDatas.Clear();
        DateTime = ArchiveManager.Now;
        CompleteMissions.Clear();
        foreach (var row in TableDataManager.Inst.MissionDatas.Values) MissionDatas.Add(row);
    }
}
