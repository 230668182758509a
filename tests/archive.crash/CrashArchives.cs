using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;

namespace Updraft.ArchiveCrash;

/// <summary>The archives the crash helper saves; the crash test links this file to rebuild them.</summary>
public static class CrashArchives
{
    /// <summary>Archive number i: its size varies with i so that a torn write would show.</summary>
    public static ArchiveData Make(int i)
    {
        var data = new ArchiveData
        {
            AppVersion = "0.1",
            SettingData = new SettingData { BgmVolume = 0.5f, SfxVolume = 1f, Vibration = i % 2 == 0, Sensitivity = 1.4f },
            GlobaData = new GlobaData { Diamond = i, LastSelectSceneSkin = 0, LastSelectRoleSkin = 1 },
            StatisticsData = new StatisticsData { AppStartTimes = 1, AdTimes = i % 7 },
            MissionData = new MissionArchiveData { DateTime = new DateTime(2021, 6, 3, 20, 15, 7, DateTimeKind.Local) },
        };
        data.GlobaData.UnlockSkinIds.AddRange(new[] { 0, 1 });
        for (int r = 0; r < i % 40; r++)
            data.StatisticsData.GameOverDatas.Add(new GameOverData { Score = r * 10 + i, Height = r + 0.5f, Time = data.MissionData.DateTime.AddMinutes(r) });
        return data;
    }
}
