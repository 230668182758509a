/*
 * Drives the save archive through injected file faults and odd balances, then checks both the game
 * state in memory and the bytes on disk. Most cases start from TwoGoodFiles, which builds a known
 * archive and backup on the real disk, drops the manager and installs the faulty layer, so that
 * the next Init reads those files through it. ArchiveManager.Inst and FileLayer.Current are shared
 * static state: a test resets the first to play a restart, and Dispose puts the second back.
 */
using System.Numerics;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.Tests.Services;

namespace Updraft.Game.Tests.Data;

/// <summary>The save archive under injected file faults: read errors at start, failed syncs, leftovers of
/// killed writes, and the number of writes per operation.</summary>
public class ArchiveFaultTests : CoreTest
{
    /// <summary>
    /// Takes effect when TwoGoodFiles makes it current; tests that skip that helper run without it.
    /// </summary>
    private readonly FaultyFileLayer _fl = new();
    private string Backup => ArchiveFile + ".bak";

    /// <summary>
    /// The tables are loaded before a test calls Init, because a new archive copies its missions
    /// from the mission table.
    /// </summary>
    public ArchiveFaultTests()
    {
        TableDataManager.Inst.LoadSkinsFromText(
            "Id,SkinType,Key,SkinName,PriceValue\n0,Scene,Default,S0,0\n1,Role,Default,R1,0\n5,Role,Ember,R5,100\n6,Role,Free,R6,-50\n");
        TableDataManager.Inst.LoadMissionsFromText(
            "Id,Name,MissionType,Value1,Value2,RewardType,RewardValue\n1,Mission_A,AppStartTimes,1,,Diamond,20\n");
    }

    /// <summary>
    /// The real layer returns before the base clean-up, so that clean-up and later tests do not
    /// meet a fault left switched on.
    /// </summary>
    public override void Dispose()
    {
        FileLayer.Current = FileLayer.Real;
        base.Dispose();
    }

    /// <summary>An archive of 150 diamonds on disk with a backup of 125.</summary>
    private void TwoGoodFiles()
    {
        // Init writes 100. The first change puts 125 on disk with 100 in the backup, the second
        // 150 with 125. The faulty layer comes last, so its counts start at zero after these
        // writes.
        ArchiveManager.Inst.Init();
        ArchiveManager.Inst.ChangeDiamond(25, Vector3.Zero);
        ArchiveManager.Inst.ChangeDiamond(25, Vector3.Zero);
        ArchiveManager.ResetInstance();
        FileLayer.Current = _fl;
    }

    /// <summary>
    /// Reads straight from disk, past the faulty layer, so it shows what is stored even while
    /// faults are on.
    /// </summary>
    private static int DiamondsIn(string file) => ArchiveSaveKit<ArchiveData>.BytesToObject(File.ReadAllBytes(file))!.GlobaData!.Diamond;

    [Theory]
    [InlineData(true, true, 100)]    // nothing readable: a new archive in memory
    [InlineData(true, false, 125)]   // the backup reads: the game runs on it, in memory
    public void A_read_error_at_start_keeps_the_files_and_saves_nothing_over_them(bool archiveFails, bool backupFails, int diamonds)
    {
        TwoGoodFiles();
        var archiveBytes = File.ReadAllBytes(ArchiveFile);
        var backupBytes = File.ReadAllBytes(Backup);
        _fl.ReadFails = p => (archiveFails && p == ArchiveFile) || (backupFails && p == Backup);
        using var log = new LogCapture();

        ArchiveManager.Inst.Init();
        Assert.Equal(diamonds, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.Equal(ArchiveManager.UnreadNotice, ArchiveManager.Inst.StartNotice);   // the player is told
        // The change stays in memory, giving 107 or 132. It and the explicit save below are two
        // attempts to write, and neither may touch the disk.
        ArchiveManager.Inst.ChangeDiamond(7, Vector3.Zero);
        ArchiveManager.Inst.SaveArchive();

        Assert.Equal(archiveBytes, File.ReadAllBytes(ArchiveFile));
        Assert.Equal(backupBytes, File.ReadAllBytes(Backup));
        // A file that could not be read is not a damaged file: it must stay under its own name,
        // not be moved aside.
        Assert.Empty(Directory.GetFiles(DataDir, "Archive.corrupt-*"));
        Assert.Equal(0, _fl.Count("create"));
        Assert.Contains(log.Errors, e => e.Contains("Input/output error"));
        Assert.Single(log.Errors, e => e.StartsWith("Archive not saved", StringComparison.Ordinal));

        // The next start reads the files again and has the progress back.
        ArchiveManager.ResetInstance();
        // The real layer must be back before Init, or the restart would meet the same read errors.
        // The balance is then the stored 150, without the 7 added in memory.
        FileLayer.Current = FileLayer.Real;
        ArchiveManager.Inst.Init();
        Assert.Equal(150, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.Null(ArchiveManager.Inst.StartNotice);
    }

    [Fact]
    public void A_failed_sync_is_a_failed_save_retried_at_the_next_one()
    {
        TwoGoodFiles();
        ArchiveManager.Inst.Init();
        // Switched on after Init, so the load goes through normally and the fault hits the save
        // made by ChangeDiamond.
        _fl.SyncFails = true;
        using var log = new LogCapture();

        ArchiveManager.Inst.ChangeDiamond(10, Vector3.Zero);

        Assert.Contains(log.Errors, e => e.StartsWith("Archive could not be saved", StringComparison.Ordinal) && e.Contains("fsync"));
        // Memory holds 160 now, but neither file has moved on: the backup must not be replaced by
        // 150 unless the new archive is in place too.
        Assert.Equal(150, DiamondsIn(ArchiveFile));
        Assert.Equal(125, DiamondsIn(Backup));
        Assert.Empty(Directory.GetFiles(DataDir, ".Archive.tmp-*"));

        _fl.SyncFails = false;
        ArchiveManager.Inst.SaveArchive();
        Assert.Equal(160, DiamondsIn(ArchiveFile));
        Assert.Equal(150, DiamondsIn(Backup));
    }

    [Fact]
    public void Leftovers_of_killed_writes_are_removed_at_start()
    {
        TwoGoodFiles();
        // Both forms of leftover name are planted, the plain one and the one ending in -bak; the
        // pattern checked below matches both.
        File.WriteAllText(Path.Combine(DataDir, ".Archive.tmp-4194999"), "half an archive");
        File.WriteAllText(Path.Combine(DataDir, ".Archive.tmp-4194998-bak"), "a link");

        ArchiveManager.Inst.Init();

        Assert.Empty(Directory.GetFiles(DataDir, ".Archive.tmp-*"));
        Assert.Equal(150, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
    }

    [Fact]
    public void Collecting_a_mission_writes_the_archive_once_with_the_reward_and_the_collected_id()
    {
        TwoGoodFiles();
        ArchiveManager.Inst.Init();

        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.CompleteMission(1, Vector3.Zero));

        // The count includes Init, so loading an archive of the same day creates no file, and the
        // reward (150 + 20) and the collected id share a single write. Two writes would also have
        // pushed the 150 out of the backup.
        Assert.Equal(1, _fl.Count("create"));
        var onDisk = ArchiveSaveKit<ArchiveData>.BytesToObject(File.ReadAllBytes(ArchiveFile))!;
        Assert.Equal(170, onDisk.GlobaData!.Diamond);
        Assert.Equal(new[] { 1 }, onDisk.MissionData!.CompleteMissions);
        Assert.Equal(150, DiamondsIn(Backup));
    }

    [Fact]
    public void A_negative_price_never_reaches_the_shop()
    {
        ArchiveManager.Inst.Init();
        Assert.False(TableDataManager.Inst.SkinDatas.ContainsKey(6));
        var g = ArchiveManager.Inst.ArchiveData!.GlobaData!;
        // With the balance at its maximum, a price of -50 would push it over the top, so an
        // accepted purchase would show at once.
        g.Diamond = int.MaxValue;
        Assert.Equal(ArchiveError.SkinNotFound, ArchiveManager.Inst.BuySkin(6));
        Assert.Equal(int.MaxValue, g.Diamond);
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.BuySkin(5));
        Assert.Equal(int.MaxValue - 100, g.Diamond);

        // Should a negative price reach the shop some other way, the balance stops at the top, never wraps.
        TableDataManager.Inst.SkinDatas[7] = new SkinData { Id = 7, Key = "Hand", SkinName = "Hand", PriceValue = -200 };
        // The balance is 100 below the maximum and the price adds 200, so the plain sum would
        // overflow by 100.
        Assert.Equal(ArchiveError.NoError, ArchiveManager.Inst.BuySkin(7));
        Assert.Equal(int.MaxValue, g.Diamond);
    }

    [Fact]
    public void The_streamed_file_is_byte_for_byte_the_encoded_archive()
    {
        ArchiveManager.Inst.Init();
        var data = ArchiveManager.Inst.ArchiveData!;
        for (int i = 0; i < 3000; i++)   // larger than one stream buffer
            data.StatisticsData!.GameOverDatas.Add(new GameOverData { Score = i, Height = i * 0.1f, Time = FixedNow.AddSeconds(i) });
        // NaN takes the path that writes a number by name, so the streamed and in-memory encoders
        // are compared there as well.
        data.SettingData!.BgmVolume = float.NaN;
        ArchiveManager.Inst.SaveArchive();
        Assert.Equal(ArchiveSaveKit<ArchiveData>.ObjectToBytes(data), File.ReadAllBytes(ArchiveFile));
    }
}
