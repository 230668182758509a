using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Data.Archive;

/// <summary>Owner of the save archive: loads or creates it, keeps it in memory, and offers the operations on
/// diamonds, skins and missions. Every save is atomic and keeps the previous file as a backup; an unreadable
/// archive is moved aside, never overwritten.</summary>
public sealed class ArchiveManager : TSingleton<ArchiveManager>
{
    public string m_ArchiveName = "Archive";
    private ArchiveData? _archiveData;

    public ArchiveData? ArchiveData => _archiveData;

    /// <summary>Local clock of the archive (mission dates, "today" of the statistics); tests may fix it.</summary>
    public static Func<DateTime> Clock { get => S.clock; set => S.clock = value; }

    public static DateTime Now => ToLocal(Clock());
    public static DateTime Today => Now.Date;

    public static DateTime ToLocal(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t.ToLocalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(t, DateTimeKind.Local),
        _ => t,
    };

    private string ArchiveFile => ArchiveSaveKit<ArchiveData>.FullPath(m_ArchiveName);
    private string BackupFile => ArchiveFile + ArchiveSaveKit<ArchiveData>.BackupSuffix;

    public void Init()
    {
        AtomicFile.RemoveStaleTemporaries(ArchiveFile);
        _unreadFile = null;
        _unreadLogged = false;
        _movedAside = false;
        StartNotice = null;
        var data = TryLoad(ArchiveFile);
        bool fromBackup = false;
        if (data != null) Log.Info($"Archive loaded from {ArchiveFile}");
        else if ((data = TryLoad(BackupFile)) != null)
        {
            Log.Info($"Archive restored from backup {BackupFile}");
            fromBackup = true;
        }
        if (_unreadFile != null)
            Log.Error($"Archive {_unreadFile} could not be read; this session runs on an archive in memory and does not save over it");

        // The player hears of a lost or damaged save, not only the log.
        if (_unreadFile != null) StartNotice = UnreadNotice;
        else if (_movedAside) StartNotice = data != null ? RestoredNotice : ResetNotice;

        if (data == null) NewArchive();
        else
        {
            _archiveData = data;
            Repair(data);
            // Put the archive back in place; the backup stays as it is, since there is no file to keep.
            if (fromBackup) SaveArchive();
        }

        var missions = _archiveData!.MissionData!;
        var stored = ToLocal(missions.DateTime);
        var now = Now;
        if (stored.Year != now.Year || stored.Month != now.Month || stored.Day != now.Day) missions.RandomMission();
    }

    /// <summary>The first archive file that could not be read at start (an I/O error, not bad content), or
    /// null. While it is set nothing is saved, so that a passing read error cannot cost the player the file.</summary>
    private string? _unreadFile;
    private bool _unreadLogged;
    private bool _movedAside;

    public const string RestoredNotice = "UI_SaveRestored";
    public const string ResetNotice = "UI_SaveReset";
    public const string UnreadNotice = "UI_SaveUnread";

    /// <summary>The text key of what went wrong with the save file at start, for the player (null when it
    /// loaded): restored from the backup, started afresh, or not readable now and so not saved over.</summary>
    public string? StartNotice { get; private set; }

    /// <summary>Hands the start notice over once.</summary>
    public string? TakeStartNotice()
    {
        var n = StartNotice;
        StartNotice = null;
        return n;
    }

    /// <summary>Reads one archive file. A file that was read whole but does not decode, or lacks a part the
    /// game cannot do without, is moved aside; a file that could not be read stays where it is. Both give null.</summary>
    private ArchiveData? TryLoad(string path)
    {
        var fl = FileLayer.Current;
        if (!fl.Exists(path)) return null;
        byte[] bytes;
        try
        {
            bytes = fl.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e);
            _unreadFile ??= path;
            return null;
        }
        ArchiveData? data;
        try
        {
            data = ArchiveSaveKit<ArchiveData>.BytesToObject(bytes);
        }
        catch (Exception e)
        {
            Log.Error(e);
            MoveAside(path);
            return null;
        }
        if (data == null || data.GlobaData == null || data.SettingData == null || data.MissionData == null)
        {
            Log.Error($"Archive {path} lacks its settings, global or mission part");
            MoveAside(path);
            return null;
        }
        return data;
    }

    private void MoveAside(string path)
    {
        _movedAside = true;
        var fl = FileLayer.Current;
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (int i = 1; fl.Exists(aside); i++) aside = path + ".corrupt-" + stamp + "-" + i;
        try
        {
            fl.Move(path, aside, false);
            Log.Error($"Unreadable archive {path} moved to {aside}");
        }
        catch (Exception e)
        {
            Log.Error($"Unreadable archive {path} could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Fills parts a hand-edited or older file may lack, so that no reader meets a missing list.</summary>
    private static void Repair(ArchiveData data)
    {
        if (data.StatisticsData == null)
        {
            Log.Error("Archive has no statistics; starting them afresh");
            data.StatisticsData = ArchiveData.NewStatistics();
        }
        data.GlobaData!.UnlockSkinIds ??= new List<int>();
        data.StatisticsData.GameOverDatas ??= new List<GameOverData>();
        var m = data.MissionData!;
        m.MissionDatas ??= new List<MissionData>();
        m.CompleteMissions ??= new List<int>();
        m.CompleteTipsMissions ??= new List<int>();
    }

    public void NewArchive()
    {
        Log.Error("NewArchive");
        _archiveData = ArchiveData.NewArchiveData();
        SaveArchive();
    }

    /// <summary>Writes the whole archive. A failed write is logged; the archive stays in memory and the
    /// next save tries again.</summary>
    public void SaveArchive()
    {
        if (_archiveData == null) return;
        if (_unreadFile != null)
        {
            if (!_unreadLogged) Log.Error($"Archive not saved: {_unreadFile} could not be read at start and is kept as it is");
            _unreadLogged = true;
            return;
        }
        try
        {
            ArchiveSaveKit<ArchiveData>.SaveArchive(m_ArchiveName, _archiveData);
        }
        catch (Exception e)
        {
            Log.Error($"Archive could not be saved to {ArchiveFile}: {e.Message}");
        }
    }

    public ArchiveError BuySkin(int skinId)
    {
        if (!TableDataManager.Inst.SkinDatas.TryGetValue(skinId, out var skin)) return ArchiveError.SkinNotFound;
        var g = _archiveData!.GlobaData!;
        if (g.UnlockSkinIds.Contains(skinId)) return ArchiveError.SkinHavePurchased;
        if (g.Diamond < skin.PriceValue) return ArchiveError.NeedMoreDiamond;
        // The table refuses negative prices; saturate anyway, as ChangeDiamond does.
        g.Diamond = (int)Math.Clamp((long)g.Diamond - skin.PriceValue, int.MinValue, int.MaxValue);
        g.UnlockSkinIds.Add(skinId);
        return ArchiveError.NoError;
    }

    public ArchiveError SetLastSceneSkin(int skinId) => SelectSkin(skinId, ref _archiveData!.GlobaData!.LastSelectSceneSkin, scene: true);

    public ArchiveError SetLastRoleSkin(int skinId) => SelectSkin(skinId, ref _archiveData!.GlobaData!.LastSelectRoleSkin, scene: false);

    /// <summary>Both selections are one operation on two fields; the new look follows the saved selection.</summary>
    private ArchiveError SelectSkin(int skinId, ref int selected, bool scene)
    {
        if (!TableDataManager.Inst.SkinDatas.TryGetValue(skinId, out var skin)) return ArchiveError.SkinNotFound;
        if (skin.Id == selected) return ArchiveError.SkinSelected;
        selected = skin.Id;
        EventManager.CallEvent(EventName.OnSelectSkin, skin.Id);
        SaveArchive();
        var looks = Game.Looks.LooksManager.Find();
        if (looks != null)
        {
            if (scene) looks.SetCurrentMapLook(skin.Key);
            else looks.SetCurrentCharacterLook(skin.Key);
        }
        return ArchiveError.NoError;
    }

    /// <summary>Adds <paramref name="value"/> to the balance, which saturates at the 32-bit limits.</summary>
    public void ChangeDiamond(int value, Vector3 pos)
    {
        var g = _archiveData!.GlobaData!;
        g.Diamond = (int)Math.Clamp((long)g.Diamond + value, int.MinValue, int.MaxValue);
        EventManager.CallEvent(EventName.OnDiamondChange, value, pos);
        SaveArchive();
    }

    private readonly HashSet<int> _unknownMissionsLogged = new();

    public bool CheckMissionIsComplete(int missionId)
    {
        if (!TableDataManager.Inst.MissionDatas.TryGetValue(missionId, out var mission))
        {
            // The tips check asks every second; one line per stale id is enough.
            if (_unknownMissionsLogged.Add(missionId)) Log.Error($"Mission {missionId} is not in the mission table");
            return false;
        }
        var progress = MissionProgress.Of(mission, _archiveData?.StatisticsData);
        return progress.IsValid && progress.IsReached;
    }

    public ArchiveError CompleteMission(int missionId, Vector3 btnPos)
    {
        var m = _archiveData!.MissionData!;
        if (m.CompleteMissions.Contains(missionId)) return ArchiveError.MissionCompleted;
        if (!CheckMissionIsComplete(missionId)) return ArchiveError.MissionNotComplete;
        m.CompleteMissions.Add(missionId);
        var row = TableDataManager.Inst.MissionDatas[missionId];
        // One save per operation: ChangeDiamond writes the archive, the collected id included.
        if (row.RewardType == MissionRewardType.Diamond) ChangeDiamond(row.RewardValue, btnPos);
        else
        {
            Log.Error($"Mission {missionId} has an unknown reward type {(int)row.RewardType}");
            SaveArchive();
        }
        return ArchiveError.NoError;
    }

    /// <summary>Replaces the archive in memory without writing it (tests and tools).</summary>
    internal void SetArchiveForTests(ArchiveData? data) => _archiveData = data;

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public Func<DateTime> clock = static () => DateTime.Now;
    }
}
