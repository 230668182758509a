/*
 * Checks how ArchiveManager starts, changes and saves the player's archive on ordinary files. The
 * constructor loads the skin and mission tables, a test calls Init, acts through the manager, and
 * then compares the copy in memory (Globa) with the one on disk (ReadFile), since several rules
 * concern the moment at which the two differ. A restart is played by ResetInstance followed by
 * another Init on the same folder. Event handlers read the file while they run, which shows
 * whether an event comes before its save.
 */
using System.Numerics;
using System.Text;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Data;

public class ArchiveManagerTests : CoreTest
{
    private const string Skins =
        "Id,SkinType,Key,SkinName,PriceValue\n" +
        "0,Scene,Default,S0,0\n1,Role,Default,R1,0\n2,Scene,Sunset,S2,300\n5,Role,Ember,R5,100\n";

    private const string Missions =
        "Id,Name,MissionType,Value1,Value2,RewardType,RewardValue\n" +
        "1,Mission_A,AppStartTimes,1,,Diamond,20\n" +
        "2,Mission_B,TodayMaxScore,500,,Diamond,30\n";

    /// <summary>
    /// Looked up again on each use, so after ResetInstance it gives the new manager and not the
    /// dropped one. Globa follows it and needs an archive that is already loaded.
    /// </summary>
    private ArchiveManager Archive => ArchiveManager.Inst;
    private GlobaData Globa => Archive.ArchiveData!.GlobaData!;

    public ArchiveManagerTests()
    {
        TableDataManager.Inst.LoadSkinsFromText(Skins);
        TableDataManager.Inst.LoadMissionsFromText(Missions);
    }

    private ArchiveData ReadFile() => ArchiveSaveKit<ArchiveData>.BytesToObject(File.ReadAllBytes(ArchiveFile))!;

    /// <summary>
    /// Writes without a byte-order mark, as the game does, so that a test's content is the one
    /// thing wrong with the file.
    /// </summary>
    private void WriteFile(string name, string json) => File.WriteAllText(Path.Combine(DataDir, name), json, new UTF8Encoding(false));

    [Fact]
    public void FirstStartCreatesTheNewArchiveWithBothDefaultSkinsOwnedAndSelected()
    {
        using var log = new LogCapture();
        Archive.Init();
        var onDisk = ReadFile();
        Assert.Equal(100, onDisk.GlobaData!.Diamond);
        Assert.Equal(0, onDisk.GlobaData.LastSelectSceneSkin);
        Assert.Equal(1, onDisk.GlobaData.LastSelectRoleSkin);
        Assert.Equal(new[] { 0, 1 }, onDisk.GlobaData.UnlockSkinIds);
        Assert.Equal(new[] { 1, 2 }, onDisk.MissionData!.MissionDatas.Select(m => m.Id));
        // Exact match: creating an archive logs this one line as an error, and a missing file
        // causes no other complaint.
        Assert.Equal(new[] { "NewArchive" }, log.Errors);
    }

    /// <summary>
    /// The cases fail at different stages: the first is cut off, "null" parses but yields no
    /// object, the third parses but lacks a part the game needs, and the fourth has text where a
    /// number belongs. The last entry's content is not used; the test picks that case by its label,
    /// so the label must stay the same in both places.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "invalid JSON", "{\"AppVersion\":\"0.1\",\"GlobaData\":{" },
        { "JSON null", "null" },
        { "null global part", "{\"AppVersion\":\"0.1\",\"SettingData\":{},\"GlobaData\":null,\"MissionData\":{}}" },
        { "wrong value kind", "{\"SettingData\":{\"BgmVolume\":\"loud\"},\"GlobaData\":{},\"MissionData\":{}}" },
        { "not UTF-8", "\u00ff" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableArchiveIsMovedAsideAndReplacedWhenThereIsNoBackup(string what, string content)
    {
        if (what == "not UTF-8")
        {
            // A whole, valid archive but for one byte that is not UTF-8 inside a string.
            var good = ArchiveSaveKit<ArchiveData>.ObjectToBytes(ArchiveData.NewArchiveData());
            // The first dot is the one in the AppVersion text "0.1". Further on, dots belong to
            // numbers, where the bad byte would break the JSON syntax and test something else. The
            // byte 0xFF does not occur in valid UTF-8.
            int at = Array.IndexOf(good, (byte)'.');
            good[at] = 0xFF;
            File.WriteAllBytes(ArchiveFile, good);
        }
        else WriteFile("Archive", content);
        var original = File.ReadAllBytes(ArchiveFile);

        using var log = new LogCapture();
        Archive.Init();

        Assert.Equal(100, Globa.Diamond);
        Assert.Contains("NewArchive", log.Errors);
        var aside = Assert.Single(Directory.GetFiles(DataDir, "Archive.corrupt-*"));
        // The damaged file must survive byte for byte under its new name, and the log must give
        // that name so that it can be found.
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains(aside));
        Assert.Equal(100, ReadFile().GlobaData!.Diamond);
    }

    [Fact]
    public void BackupIsUsedWhenTheArchiveIsUnreadable()
    {
        Archive.Init();
        Archive.ChangeDiamond(50, Vector3.Zero);   // 150 on disk
        Archive.ChangeDiamond(25, Vector3.Zero);   // 175 on disk, 150 in the backup
        File.WriteAllText(ArchiveFile, "{broken");

        ArchiveManager.ResetInstance();
        using var log = new LogCapture();
        ArchiveManager.Inst.Init();

        Assert.Equal(150, ArchiveManager.Inst.ArchiveData!.GlobaData!.Diamond);
        Assert.DoesNotContain("NewArchive", log.Errors);
        Assert.Contains(log.Infos, i => i.Contains("Archive.bak"));
        // Recovery also writes the archive again from the backup; the last 25 diamonds are lost,
        // since they were in the broken file alone.
        Assert.Equal(150, ReadFile().GlobaData!.Diamond);
        Assert.Single(Directory.GetFiles(DataDir, "Archive.corrupt-*"));
    }

    [Fact]
    public void MissingVersionOrStatisticsStillLoads()
    {
        // Replace does nothing when its pattern is not found, so these patterns must follow the
        // exact text of the written format. The balance of 42 tells a loaded archive from a new
        // one, which would have 100.
        var json = Encoding.UTF8.GetString(ArchiveSaveKit<ArchiveData>.ObjectToBytes(ArchiveData.NewArchiveData()))
            .Replace("\"AppVersion\":\"0.1\",", "")
            .Replace("\"StatisticsData\":{\"AppStartTimes\":1,\"GameOverDatas\":[],\"AdTimes\":0},", "")
            .Replace("\"Diamond\":100", "\"Diamond\":42");
        WriteFile("Archive", json);

        using var log = new LogCapture();
        Archive.Init();

        Assert.Null(Archive.ArchiveData!.AppVersion);
        Assert.Equal(42, Globa.Diamond);
        Assert.Empty(Archive.ArchiveData.StatisticsData!.GameOverDatas);
        // The missing part is filled in at load, with no runs and one app start.
        Assert.Equal(1, Archive.ArchiveData.StatisticsData.AppStartTimes);
        Assert.DoesNotContain("NewArchive", log.Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]    // the clock was set back
    [InlineData(30, true)]    // the same day of the next month
    [InlineData(365, true)]   // the same date a year later
    [InlineData(400, true)]
    public void DailyResetRebuildsMissionsOnAnyOtherDay(int days, bool reset)
    {
        Archive.Init();
        var m = Archive.ArchiveData!.MissionData!;
        // These edits mark the old state: one collected mission, one tip shown and a list cut from
        // two missions to one. A rebuilt list has two again.
        m.CompleteMissions.Add(1);
        m.CompleteTipsMissions.Add(1);
        m.MissionDatas.RemoveAt(1);
        Archive.SaveArchive();

        ArchiveManager.ResetInstance();
        // What counts is the calendar date, not the time passed: day 0 moves to 23:54 on the same
        // date and must not reset, while day 1 is 00:06, less than four hours after the save, and
        // must.
        Now = FixedNow.Date.AddDays(days).AddHours(days == 0 ? 23.9 : 0.1);
        ArchiveManager.Inst.Init();
        var after = ArchiveManager.Inst.ArchiveData!.MissionData!;

        Assert.Equal(reset ? Array.Empty<int>() : new[] { 1 }, after.CompleteMissions);
        Assert.Equal(reset ? 2 : 1, after.MissionDatas.Count);
        // Tips already shown outlast the reset, unlike collected missions.
        Assert.Equal(new[] { 1 }, after.CompleteTipsMissions);
        // A reset stamps the missions with the current time; without one, the old stamp is kept.
        Assert.Equal(reset ? Now : FixedNow, after.DateTime);
    }

    [Fact]
    public void BuySkinNeedsThePriceAndRefusesOwnedAndUnknownSkins()
    {
        Archive.Init();
        // One short of the price of 100; the exact price, tried next, is enough and leaves 0.
        Globa.Diamond = 99;
        Assert.Equal(ArchiveError.NeedMoreDiamond, Archive.BuySkin(5));
        Globa.Diamond = 100;
        Assert.Equal(ArchiveError.NoError, Archive.BuySkin(5));
        Assert.Equal(0, Globa.Diamond);
        Assert.Equal(new[] { 0, 1, 5 }, Globa.UnlockSkinIds);
        // The balance is 0 by now, so this answer shows that ownership is checked before the
        // price.
        Assert.Equal(ArchiveError.SkinHavePurchased, Archive.BuySkin(5));
        Assert.Equal(ArchiveError.SkinNotFound, Archive.BuySkin(77));
        // Buying does not save on its own.
        Assert.Equal(100, ReadFile().GlobaData!.Diamond);
    }

    [Fact]
    public void SelectingRaisesTheEventBeforeSavingAndTheSelectedSkinChangesNothing()
    {
        Archive.Init();
        var seen = new List<(int id, int onDisk)>();
        EventManager.AddEvent<int>(EventName.OnSelectSkin, id => seen.Add((id, ReadFile().GlobaData!.LastSelectSceneSkin)), -1);

        Assert.Equal(ArchiveError.NoError, Archive.SetLastSceneSkin(2));
        // The handler still found 0 in the file, so listeners hear of the choice before it is
        // stored.
        Assert.Equal(new[] { (2, 0) }, seen);
        Assert.Equal(2, ReadFile().GlobaData!.LastSelectSceneSkin);

        // With the file gone, a save would bring it back, so its absence below proves that refused
        // selections write nothing.
        File.Delete(ArchiveFile);
        Assert.Equal(ArchiveError.SkinSelected, Archive.SetLastSceneSkin(2));
        Assert.Equal(ArchiveError.SkinSelected, Archive.SetLastRoleSkin(1));
        Assert.Equal(ArchiveError.SkinNotFound, Archive.SetLastRoleSkin(77));
        Assert.Single(seen);
        Assert.False(File.Exists(ArchiveFile));

        Assert.Equal(ArchiveError.NoError, Archive.SetLastRoleSkin(5));
        Assert.Equal(5, ReadFile().GlobaData!.LastSelectRoleSkin);
    }

    [Fact]
    public void ChangeDiamondRaisesBeforeTheWriteAndSaturates()
    {
        Archive.Init();
        var seen = new List<string>();
        // Records the change, the position, the balance and the file's balance at the moment of
        // the event: memory is already at 125 while the disk still has 100.
        EventManager.AddEvent<int, Vector3>(EventName.OnDiamondChange,
            (v, p) => seen.Add($"{v}@{p.X} balance {Globa.Diamond} disk {ReadFile().GlobaData!.Diamond}"));

        Archive.ChangeDiamond(25, new Vector3(3, 0, 0));
        Assert.Equal(new[] { "25@3 balance 125 disk 100" }, seen);
        Assert.Equal(125, ReadFile().GlobaData!.Diamond);

        // 125 plus the maximum would wrap to a negative number, and the second case would wrap
        // upwards from 5 above the minimum; both must stop at the limit.
        Archive.ChangeDiamond(int.MaxValue, Vector3.Zero);
        Assert.Equal(int.MaxValue, Globa.Diamond);
        Globa.Diamond = int.MinValue + 5;
        Archive.ChangeDiamond(-10, Vector3.Zero);
        Assert.Equal(int.MinValue, Globa.Diamond);
    }

    [Fact]
    public void FailedWriteIsLoggedAndTheNextSaveTriesAgain()
    {
        Archive.Init();
        File.Delete(ArchiveFile);
        Directory.CreateDirectory(ArchiveFile);   // a folder where the file should go: every write fails

        using var log = new LogCapture();
        Archive.ChangeDiamond(5, Vector3.Zero);
        // A failed save does not undo the change: the game goes on with 105 in memory, which the
        // later save writes.
        Assert.Equal(105, Globa.Diamond);
        Assert.Contains(log.Errors, e => e.StartsWith("Archive could not be saved", StringComparison.Ordinal));

        // This overload refuses a folder that is not empty, so it would also throw if a failed
        // write had left something inside.
        Directory.Delete(ArchiveFile);
        Archive.SaveArchive();
        Assert.Equal(105, ReadFile().GlobaData!.Diamond);
    }
}
