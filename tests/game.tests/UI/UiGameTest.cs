using System.Globalization;
using Updraft.Game.Data.Localization;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.UI;

/// <summary>A panel that writes every hook it gets into a shared log.</summary>
public class TestPanel : PanelBase
{
    // The hooks of the current world's panels: each test's world has its own list.
    public static List<string> Calls => World.Current.Local<CallList>().Items;
    public string tag = "";

    public void OnOpen(string s) => Calls.Add($"{tag}.OnOpen(string {s})");
    public void OnOpen(int n, string s) => Calls.Add($"{tag}.OnOpen(int {n}, string {s})");
    public void OnOpen(Action<bool> answer) => Calls.Add($"{tag}.OnOpen(callback)");
    public void OnHide() => Calls.Add($"{tag}.OnHide");
    public void OnReShow() => Calls.Add($"{tag}.OnReShow");
    public void OnClose() => Calls.Add($"{tag}.OnClose");

    private sealed class CallList
    {
        public readonly List<string> Items = new();
    }
}

/// <summary>Engine reset, a 720×1280 screen, a panel manager with the shipped overlays and in-code panel
/// templates "A", "B", "C" (each a canvas with a scaler and a full-screen button).</summary>
public abstract class UiGameTest : IDisposable
{
    protected readonly Dictionary<string, GameObject> Templates = new();
    protected readonly UIManager Manager;

    protected UiGameTest()
    {
        TestWorld.Begin();
        Screen.SetResolution(720, 1280, false);
        // Preferences of an earlier test (the flash-safe mode shortens every fade) must not leak in.
        Core.TestServices.NewDataDir();
        BeforeManager();
        TestPanel.Calls.Clear();
        LocalizationManger.Inst.Language.Clear();
        foreach (var name in new[] { "A", "B", "C" }) AddPanelTemplate(name);
        UIManager.TemplateSource = path => Templates.TryGetValue(path, out var t) ? t : UIManager.DefaultSource(path);
        var root = new GameObject("UI");
        root.AddComponent<AssetPanel>();
        Manager = root.AddComponent<UIManager>();
        Manager.AssetPanel = root.GetComponent<AssetPanel>();
        Manager.Init();
    }

    /// <summary>Runs in the test's new world before the panel manager is built (services it subscribes to).</summary>
    protected virtual void BeforeManager() { }

    protected GameObject AddPanelTemplate(string name, bool assetBar = false)
    {
        var t = GameObject.CreateTemplate(name + "Panel");
        t.AddComponent(new Canvas());
        t.AddComponent(new CanvasScaler());
        t.AddComponent(new TestPanel { tag = name, isShowAssetBar = assetBar });
        var btn = t.AddTemplateChild("Button");
        var rt = new RectTransform();
        rt.Stretch();
        btn.AddComponent(rt);
        btn.AddComponent(new Image());
        btn.AddComponent(new Button());
        Templates[string.Format(CultureInfo.InvariantCulture, UIManager.Path, name)] = t;
        return t;
    }

    protected static TestPanel Panel(string name) => (TestPanel)UIManager.GetPanel(name)!;

    protected List<string> Stack => Manager.panelStack.Select(k => k.Replace("Assets/BundleAssets/UIPrefabs/", "").Replace(".prefab", "")).ToList();

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    public void Dispose()
    {
        TestWorld.End();
        Screen.SetResolution(720, 1280, false);
        Screen.sideWidth = 0;
        LocalizationManger.Inst.Language.Clear();
    }
}
