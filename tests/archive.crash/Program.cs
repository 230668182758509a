using Updraft.Game.Data;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.ArchiveCrash;

/// <summary>Saves archives in a loop until killed. Archive number i is <see cref="Make"/>(i); the crash test
/// rebuilds the same tree to check that whatever is on disk is one of them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var first))
        {
            Console.Error.WriteLine("usage: Updraft.ArchiveCrash DATA_DIR FIRST_NUMBER");
            return 2;
        }
        Log.ToConsole = false;
        Application.SetPersistentDataPath(args[0]);
        for (int i = first; ; i++)
        {
            ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", Make(i));
            if (i == first) Console.Out.WriteLine("ready");
        }
    }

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
