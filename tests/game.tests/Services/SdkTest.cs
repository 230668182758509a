using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Game.Services;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Services;

/// <summary>Core fixture plus what the services facade needs: a 720×1280 screen, the tables and a save
/// archive, settings files written as tests need them, and readers for the analytics file.</summary>
public abstract class SdkTest : CoreTest
{
    protected SdkTest()
    {
        Screen.SetResolution(720, 1280, false);
        TableDataManager.Inst.Init();
        ArchiveManager.Inst.Init();
    }

    protected string SettingsFile => Path.Combine(DataDir, ServiceSettings.FileName);

    /// <summary>A settings file with valid keys and the given (load delay, fill rate) per network.</summary>
    protected void WriteSettings(params (float delay, float fill)[] nets)
    {
        var list = string.Join(",\n", nets.Select((n, i) =>
            $"{{ \"name\": \"Net{i + 1}\", \"loadDelay\": {n.delay.ToString(CultureInfo.InvariantCulture)}, \"fillRate\": {n.fill.ToString(CultureInfo.InvariantCulture)} }}"));
        File.WriteAllText(SettingsFile, $$"""
            { "analytics": { "primary": { "appKey": "0123456789abcdef01234567", "channel": "test" },
                             "secondary": { "appId": "abcdefgh12345678" } },
              "adNetworks": [ {{list}} ] }
            """);
    }

    /// <summary>Frames as the root component runs them for the facade: each one ends with its per-frame call.</summary>
    protected static void SdkFrames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(dt);
            SDKManager.Inst.Update();
        }
    }

    protected static int AdTimes => ArchiveManager.Inst.ArchiveData!.StatisticsData!.AdTimes;

    protected List<JsonElement> AnalyticsLines()
    {
        var path = Path.Combine(DataDir, Analytics.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    protected List<string> Events() => AnalyticsLines()
        .Where(l => l.GetProperty("call").GetString() == "event")
        .Select(l => l.GetProperty("event").GetString()!).ToList();

    protected static List<AdRequest> Loads() => AdMediation.Requests.Where(r => r.Operation == "load").ToList();

    /// <summary>Presses and releases the mouse on the middle of <paramref name="rt"/>, one frame each.</summary>
    protected static void ClickOn(Platform.UI.RectTransform rt)
    {
        var c = rt.worldRect.center;
        Input.Feed.SetMouse(new Vector2(c.X, c.Y), true);
        Engine.Frame(1f / 60f);
        Input.Feed.SetMouse(new Vector2(c.X, c.Y), false);
        Engine.Frame(1f / 60f);
    }
}
