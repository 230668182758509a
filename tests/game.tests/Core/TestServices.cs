using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.Services;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Core;

/// <summary>The game services and device stand-ins every test base starts from: fresh singletons, no
/// overrides, and a private data folder.</summary>
public static class TestServices
{
    public static void Reset()
    {
        EventManager.ResetInstance();
        TimeManager.ResetInstance();
        InputManager.ResetInstance();
        ArchiveManager.ResetInstance();
        TableDataManager.ResetInstance();
        LocalizationManger.ResetInstance();
        SDKManager.ResetInstance();
        SystemInfo.LanguageOverride = null;
        Network.Override = null;
        CommonDataManager.Override = null;
        ResourcesManager.EditorMode = true;
    }

    /// <summary>Makes a new empty data folder, points the game at it and reloads the preferences from it.</summary>
    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "updraft-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        PlayerPrefs.Reload();
        return dir;
    }
}
