using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Game.Tests.Core;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.UI;

/// <summary>Records the addresses it is asked to open; never starts a program.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<Uri> Opened = new();
    public bool Open(Uri address) { Opened.Add(address); return true; }
}

/// <summary>Base for tests of the game's panels: the panel manager of <see cref="UiGameTest"/> with fresh
/// services, a private data folder, the shipped tables and language table (English unless a test switches),
/// a new archive, a fixed local clock and a recording URL opener.</summary>
public abstract class PanelTest : UiGameTest, IDisposable
{
    /// <summary>A fixed local moment: 2021-06-03 20:15.</summary>
    protected static readonly DateTime FixedNow = new(2021, 6, 3, 20, 15, 0, DateTimeKind.Local);

    private string _dataDir = "";
    protected DateTime Now = FixedNow;
    protected readonly RecordingUrlOpener Opener = new();
    private readonly IUrlOpener _previousOpener;

    protected PanelTest()
    {
        ArchiveManager.Clock = () => Now;
        _previousOpener = UrlOpener.Current;
        UrlOpener.Current = Opener;
        TableDataManager.Inst.Init();
        LocalizationManger.Inst.Init();
        EventManager.CallEvent(EventName.OnUpdateLanguage);
        ArchiveManager.Inst.Init();
        Analytics.Primary.Start("0123456789abcdef01234567", "test");
    }

    // Set up before the panel manager is built, so the overlays subscribe to the fresh event bus.
    protected override void BeforeManager()
    {
        TestServices.Reset();
        _dataDir = TestServices.NewDataDir();
        SystemInfo.LanguageOverride = SystemLanguage.English;
        Log.ToConsole = false;
    }


    protected static ArchiveData Archive => ArchiveManager.Inst.ArchiveData!;
    protected string ArchiveFile => Path.Combine(_dataDir, "Archive");
    protected string DataDir => _dataDir;

    /// <summary>The analytics events written so far: name and attributes.</summary>
    protected List<(string name, Dictionary<string, string> attributes)> AnalyticsEvents()
    {
        var path = Path.Combine(_dataDir, Analytics.FileName);
        if (!File.Exists(path)) return new();
        var list = new List<(string, Dictionary<string, string>)>();
        foreach (var line in File.ReadAllLines(path))
        {
            var e = System.Text.Json.JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("call").GetString() != "event") continue;
            var attrs = new Dictionary<string, string>();
            if (e.TryGetProperty("attributes", out var a) && a.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in a.EnumerateObject()) attrs[p.Name] = p.Value.GetString() ?? "";
            list.Add((e.GetProperty("event").GetString()!, attrs));
        }
        return list;
    }

    /// <summary>Opens a panel and waits out its fade-in, after which it takes input.</summary>
    protected T OpenPanel<T>(string name, bool hideOld, params object?[] args) where T : PanelBase
    {
        var p = UIManager.Open(name, hideOld, args) as T ?? throw new InvalidOperationException($"{name} did not open as {typeof(T).Name}");
        Frames(25);
        return p;
    }

    public new void Dispose()
    {
        base.Dispose();
        UrlOpener.Current = _previousOpener;
        TestServices.Reset();
        ArchiveManager.Clock = () => DateTime.Now;
        PlayerPrefs.Reload();
        Log.ToConsole = true;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
