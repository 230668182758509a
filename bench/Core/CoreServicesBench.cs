/*
 * Times two calls with BenchmarkDotNet: Setup registers three score handlers and fills a fresh
 * archive with 1,000 runs, then one benchmark raises the event and the other walks the archive's
 * missions.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Bench.Core;

/// <summary>Raising a scored pick-up on the event bus, and the once-a-second mission check over a long run
/// history. Both should allocate nothing.</summary>
[MemoryDiagnoser]
public class CoreServicesBench
{
    /// <summary>
    /// Built once with the vector already boxed, so a raise creates no argument array of its own.
    /// </summary>
    private readonly object[] _args = { new Vector3(1, 2, 0) };
    private float _sum;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "updraft-bench-core"));
        for (int i = 0; i < 3; i++) EventManager.AddEvent<Vector3>(GamePlayEventName.AddScore, p => _sum += p.X, -1);
        TableDataManager.Inst.Init();
        ArchiveManager.Inst.NewArchive();
        var runs = ArchiveManager.Inst.ArchiveData!.StatisticsData!.GameOverDatas;
        // Scores and heights cycle while times step back an hour per run: i = 500 gives score 3500
        // % 3000 = 500 and height 100.
        for (int i = 0; i < 1000; i++) runs.Add(new GameOverData { Score = i * 7 % 3000, Height = i % 400, Time = DateTime.Now.AddHours(-i) });
    }

    [Benchmark]
    public float RaiseAddScore()
    {
        EventManager.CallEvent(GamePlayEventName.AddScore, _args);
        return _sum;
    }

    [Benchmark]
    public int CheckEveryMission()
    {
        int reached = 0;
        foreach (var m in ArchiveManager.Inst.ArchiveData!.MissionData!.MissionDatas)
            if (ArchiveManager.Inst.CheckMissionIsComplete(m.Id)) reached++;
        return reached;
    }
}
