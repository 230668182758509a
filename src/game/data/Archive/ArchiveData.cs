/*
 * Groups the player's saved state and builds a new archive's starting values; ArchiveJson includes
 * public fields, so renaming one changes its JSON key.
 */
using Updraft.Game.Data.Statistics;
namespace Updraft.Game.Data.Archive;

/// <summary>The whole persistent state of the player.</summary>
public sealed class ArchiveData
{
    public string? AppVersion;
    /// <summary>
    /// Stays null when loaded JSON lacks it; InputManager then uses sensitivity 1, not a new
    /// archive's 1.4.
    /// </summary>
    public SettingData? SettingData;
    public GlobaData? GlobaData;
    public StatisticsData? StatisticsData;
    public MissionArchiveData? MissionData;

    public static ArchiveData NewArchiveData()
    {
        var data = new ArchiveData
        {
            AppVersion = "0.1",
            SettingData = new SettingData { BgmVolume = 0.5f, SfxVolume = 1.0f, Vibration = true, Sensitivity = 1.4f },
            GlobaData = new GlobaData { Diamond = 100, LastSelectSceneSkin = 0, LastSelectRoleSkin = 1 },
            StatisticsData = NewStatistics(),
            MissionData = new MissionArchiveData(),
        };
        // Ids 0 and 1 match the initial LastSelectSceneSkin and LastSelectRoleSkin, so both
        // starting selections are unlocked.
        data.GlobaData.UnlockSkinIds.Add(0);
        data.GlobaData.UnlockSkinIds.Add(1);
        data.MissionData.RandomMission();
        return data;
    }

    /// <summary>Statistics as a new archive starts them.</summary>
    public static StatisticsData NewStatistics() => new() { AppStartTimes = 1, AdTimes = 0 };
}
