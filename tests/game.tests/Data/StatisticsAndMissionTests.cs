/*
 * Tests the queries over finished runs, the mission progress computed from them, and the
 * collecting of mission rewards. The constructor loads a small mission table from text and then
 * starts the archive; each test adds runs with Run and reads the result through Progress or
 * ArchiveManager. Days are judged against the clock of the base class, which a test moves by
 * setting Now.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;

namespace Updraft.Game.Tests.Data;

public class StatisticsAndMissionTests : CoreTest
{
    /// <summary>
    /// Value1 is the goal, except in mission 3, where it is the least score a run needs and Value2
    /// is how many such runs are needed.
    /// </summary>
    private const string Missions =
        "Id,Name,MissionType,Value1,Value2,RewardType,RewardValue\n" +
        "1,M_Start,AppStartTimes,1,,Diamond,20\n" +
        "2,M_Start2,AppStartTimes,2,,Diamond,20\n" +
        "3,M_Times,TodayScoreGameTimes,100,3,Diamond,40\n" +
        "4,M_Height,TodayMaxHeight,50,,Diamond,30\n" +
        "5,M_Score,TodayMaxScore,500,,Diamond,25\n";

    /// <summary>
    /// Looked up through Inst on each use, so after ResetInstance it refers to the new manager's
    /// data and not to the old.
    /// </summary>
    private StatisticsData Stats => ArchiveManager.Inst.ArchiveData!.StatisticsData!;

    public StatisticsAndMissionTests()
    {
        TableDataManager.Inst.LoadMissionsFromText(Missions);
        ArchiveManager.Inst.Init();
    }

    private void Run(int score, float height, DateTime time)
        => Stats.GameOverDatas.Add(new GameOverData { Score = score, Height = height, Time = time });

    private static MissionProgress Progress(int id)
        => MissionProgress.Of(TableDataManager.Inst.MissionDatas[id], ArchiveManager.Inst.ArchiveData!.StatisticsData);

    [Fact]
    public void AMissionTheTableNoLongerHoldsIsNeverReachedAndLoggedOnce()
    {
        using var log = new Updraft.Platform.Core.LogCapture();
        // The check is repeated to show that the error is logged for the first call only.
        for (int i = 0; i < 5; i++) Assert.False(ArchiveManager.Inst.CheckMissionIsComplete(99));
        Assert.Single(log.Errors, e => e == "Mission 99 is not in the mission table");
        Assert.Equal(ArchiveError.MissionNotComplete, ArchiveManager.Inst.CompleteMission(99, Vector3.Zero));
    }

    [Fact]
    public void QueriesSplitTodayFromAllTime()
    {
        // With no runs recorded, each query gives zero and does not fail on an empty list.
        Assert.Equal((0, 0, 0f, 0f, 0, 0), (Stats.GetMaxScore(), Stats.GetTodayMaxScore(), Stats.GetMaxHeight(),
            Stats.GetTodayMaxHeight(), Stats.GetTargetScoreTimes(0), Stats.GetTodayTargetScoreTimes(0)));

        // The first two runs lie one minute apart on either side of midnight, so a window of the
        // last 24 hours would give wrong results. The third has negative values, which must not
        // lower a maximum.
        Run(900, 80f, FixedNow.Date.AddMinutes(-1));   // yesterday 23:59
        Run(100, 30f, FixedNow.Date);                  // today 00:00
        Run(-50, -5f, FixedNow);

        Assert.Equal(900, Stats.GetMaxScore());
        Assert.Equal(100, Stats.GetTodayMaxScore());
        Assert.Equal(80f, Stats.GetMaxHeight());
        Assert.Equal(30f, Stats.GetTodayMaxHeight());
        // A score equal to the target counts: 900 and 100 make two in all, and only the 100 is
        // from today.
        Assert.Equal(2, Stats.GetTargetScoreTimes(100));
        Assert.Equal(1, Stats.GetTodayTargetScoreTimes(100));

        // The same day of the month a month or a year back is another day.
        Run(800, 60f, FixedNow.AddMonths(-1));
        Run(850, 70f, FixedNow.AddYears(-1));
        Assert.Equal(100, Stats.GetTodayMaxScore());
        Assert.Equal(30f, Stats.GetTodayMaxHeight());
        Assert.Equal(1, Stats.GetTodayTargetScoreTimes(100));

        // A run stored in UTC (another writer) counts on its local date.
        Run(700, 1f, FixedNow.ToUniversalTime());
        Assert.Equal(700, Stats.GetTodayMaxScore());
    }

    [Fact]
    public void ProgressTextsAndGoals()
    {
        Run(150, 72.5f, FixedNow);
        Run(80, 12f, FixedNow);

        // Of 150 and 80 only the first reaches 100, so one run of three counts.
        var times = Progress(3);
        Assert.Equal(("1/3", false), (times.Text, times.IsReached));
        Assert.Equal(1f / 3f, times.Ratio, 4);

        var height = Progress(4);
        // Progress is capped at the goal: the best height of 72.5 is shown as 50, and the ratio
        // stops at 1.
        Assert.Equal(("50/50", true, 1f), (height.Text, height.IsReached, height.Ratio));

        // The 100 equals the required score and still counts, so with 150 and 120 the three runs
        // are complete.
        Run(100, 1f, FixedNow);
        Run(120, 1f, FixedNow);
        Assert.True(Progress(3).IsReached);

        // The first start reaches a goal of 1; a goal of 2 is never reached, since the counter stays at 1.
        Assert.True(ArchiveManager.Inst.CheckMissionIsComplete(1));
        Assert.False(ArchiveManager.Inst.CheckMissionIsComplete(2));
    }

    [Fact]
    public void FloatProgressIsWrittenWithoutTrailingZeros()
    {
        Run(0, 12.5f, FixedNow);
        Assert.Equal("12.5/50", Progress(4).Text);
        Assert.Equal(0.25f, Progress(4).Ratio, 4);
    }

    [Fact]
    public void MissionIsCollectedOncePerDay()
    {
        var diamondEvents = new List<(int value, Vector3 pos)>();
        EventManager.AddEvent<int, Vector3>(EventName.OnDiamondChange, (v, p) => diamondEvents.Add((v, p)));
        var btn = new Vector3(1, 2, 0);

        Assert.Equal(ArchiveError.MissionNotComplete, ArchiveManager.Inst.CompleteMission(5, btn));
        // Exactly the goal of 500, which is enough.
        Run(500, 0f, FixedNow);
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.CompleteMission(5, btn));
        Assert.Equal(ArchiveError.MissionCompleted, ArchiveManager.Inst.CompleteMission(5, btn));
        // One event for three attempts: the refused ones raise none. It carries the reward of 25
        // and not the new balance, along with the position passed in.
        Assert.Equal(new[] { (25, btn) }, diamondEvents);
        Assert.Equal(125, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);

        // The next day, after a restart, it can be collected again.
        ArchiveManager.ResetInstance();
        Now = FixedNow.AddDays(1);
        ArchiveManager.Inst.Init();
        Run(600, 0f, Now);
        Assert.Equal(125, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.CompleteMission(5, btn));
        Assert.Equal(150, ArchiveManager.Inst.ArchiveData.GlobaData.Diamond);
    }

    [Fact]
    public void MissionMissingFromTheTableIsNeitherReachedNorCollected()
    {
        using var log = new Platform.Core.LogCapture();
        Assert.False(ArchiveManager.Inst.CheckMissionIsComplete(99));
        Assert.Equal(ArchiveError.MissionNotComplete, ArchiveManager.Inst.CompleteMission(99, Vector3.Zero));
        Assert.NotEmpty(log.Errors);
    }
}
