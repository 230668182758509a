using System.Collections;
using System.Globalization;
using System.Reflection;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Opens and closes the full-screen panels by name and keeps them in a stack; owns the loading
/// mask (with a show counter), the tip line and the two-line mission tip.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Inst { get => World.Current.Local<UIManager.WorldState>().Inst; set => World.Current.Local<UIManager.WorldState>().Inst = value; }

    public const string OnOpenStr = "OnOpen";
    public const string OnCloseStr = "OnClose";
    public const string OnHideStr = "OnHide";
    public const string OnReShowStr = "OnReShow";
    public const string Path = "Assets/BundleAssets/UIPrefabs/{0}.prefab";

    public const float MaskFadeTime = 0.3f;
    public const float TipFadeTime = 0.3f;
    public const float TipHoldTime = 2f;
    public const float MissionTipHoldTime = 1.5f;

    // Overlay templates used when the scene does not wire its own overlays.
    public const string MaskName = "LoadingMask";
    public const string TipsName = "Tips";
    public const string MissionTipsName = "MissionTips";
    public const string AssetPanelName = "AssetPanel";
    public const string SideBarsName = SideBars.TemplateName;

    public Image? MaskImg;
    [SerializeField] private CanvasGroup? _tipsCanvasGroup;
    [SerializeField] private UIText? _tipsText;
    [SerializeField] private CanvasGroup? _missionTipsCanvasGroup;
    [SerializeField] private UIText? _missionTipsTitleText;
    [SerializeField] private UIText? _missionTipsText;
    public AssetPanel? AssetPanel;
    /// <summary>The records and controls beside the picture on wide windows.</summary>
    public SideBars? SideBars;
    public Transform? panelGroup;

    [NonSerialized] public readonly List<string> panelStack = new();
    [NonSerialized] public readonly Dictionary<string, PanelBase> panelDic = new(StringComparer.Ordinal);
    [NonSerialized] public int showMaskCount;

    /// <summary>Where panel and overlay templates come from; the asset loader unless a test swaps it.</summary>
    public static Func<string, GameObject?> TemplateSource { get => World.Current.Local<UIManager.WorldState>().TemplateSource; set => World.Current.Local<UIManager.WorldState>().TemplateSource = value; }

    /// <summary>Fade-outs under way, each with its own hide's callback: when hides outnumber shows, several
    /// run at once and every one of their callbacks is owed.</summary>
    [NonSerialized] private readonly List<PendingHide> _hides = new();

    private sealed class PendingHide(Action? callback)
    {
        public readonly Action? Callback = callback;
        public Tweener? Tween;
    }

    /// <summary>The asset loader's template at <paramref name="path"/>.</summary>
    public static GameObject? DefaultSource(string path) => ResourcesManager.GetAsset<GameObject>(path);

    public const string FontPath = "Assets/BundleAssets/Fonts/wqy-microhei.ttf";

    /// <summary>Makes the shipped font every label's default, once.</summary>
    public static void LoadDefaultFont()
    {
        if (FontAsset.Default != null) return;
        FontAsset.Default = ResourcesManager.GetAsset<FontAsset>(FontPath);
        if (FontAsset.Default == null) Log.Error($"UIManager: font {FontPath} not found");
    }

    public void Init()
    {
        Inst = this;
        LoadDefaultFont();
        BuildMissingOverlays();
        if (IsAlive(MaskImg))
        {
            MaskImg.color = new Color(0f, 0f, 0f, 0f);
            MaskImg.gameObject.SetActive(false);
        }
        if (IsAlive(AssetPanel)) AssetPanel.Init();
    }

    // ---- panels ----

    /// <summary>Opens the panel named <paramref name="path"/> (its template is at <see cref="Path"/>), or returns
    /// it as it is when it is already open. Null when the template is missing or holds no panel.</summary>
    public static PanelBase? Open(string path, bool hideOldPanel = true, params object?[]? values)
    {
        if (Inst == null) { Log.Error($"UIManager.Open({path}): the panel manager is not initialised"); return null; }
        // A lone null argument arrives as a null array.
        return Inst.openPanel(string.Format(CultureInfo.InvariantCulture, Path, path), hideOldPanel, values ?? new object?[] { null });
    }

    /// <summary>Closes the named panel; an empty name closes the top one.</summary>
    public static void Close(string? panelName = null)
    {
        var m = Inst;
        if (m == null) return;
        string key;
        if (string.IsNullOrEmpty(panelName))
        {
            if (m.panelStack.Count == 0) return;
            key = m.panelStack[^1];
        }
        else key = string.Format(CultureInfo.InvariantCulture, Path, panelName);
        m.closePanel(key);
    }

    public static void CloseAll()
    {
        var m = Inst;
        if (m == null) return;
        while (m.panelStack.Count > 0)
        {
            var key = m.panelStack[^1];
            if (m.panelDic.ContainsKey(key)) m.closePanel(key);
            else m.panelStack.RemoveAt(m.panelStack.Count - 1);
        }
    }

    /// <summary>The open panel of that name, if any.</summary>
    public static PanelBase? GetPanel(string panelName)
        => Inst != null && Inst.panelDic.TryGetValue(KeyOf(panelName), out var p) && IsAlive(p) ? p : null;

    // Panels are looked up by name every frame; their keys are built once per name.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_keys = new(StringComparer.Ordinal);

    private static string KeyOf(string panelName)
        => s_keys.GetOrAdd(panelName, static n => string.Format(CultureInfo.InvariantCulture, Path, n));

    private PanelBase? openPanel(string key, bool hideOldPanel, object?[] args)
    {
        if (panelDic.TryGetValue(key, out var existing))
        {
            if (IsAlive(existing)) return existing;
            panelDic.Remove(key);
            panelStack.Remove(key);
        }

        var template = LoadTemplate(key);
        if (template == null) return null;
        var go = Instantiate(template, panelGroup);
        var panel = go.GetComponent<PanelBase>();
        if (panel == null)
        {
            Log.Error($"UIManager: the template {key} has no panel component");
            Destroy(go);
            return null;
        }

        while (panelStack.Count > 0)
        {
            var topKey = panelStack[^1];
            if (panelDic.TryGetValue(topKey, out var top) && IsAlive(top))
            {
                if (hideOldPanel)
                {
                    top.Hide();
                    CallFunc(top, OnHideStr);
                }
                break;
            }
            panelStack.RemoveAt(panelStack.Count - 1);
            panelDic.Remove(topKey);
        }

        panelStack.Add(key);
        panelDic[key] = panel;
        panel.Show();
        CallFunc(panel, OnOpenStr, args);
        return panel;
    }

    private void closePanel(string key)
    {
        if (!panelDic.TryGetValue(key, out var panel)) return;
        if (IsAlive(panel))
        {
            panel.Hide();
            CallFunc(panel, OnCloseStr);
            Destroy(panel.gameObject);
        }
        panelStack.Remove(key);
        panelDic.Remove(key);

        if (panelStack.Count > 0 && panelDic.TryGetValue(panelStack[^1], out var below) && IsAlive(below) && !below.IsShow)
        {
            below.Show();
            CallFunc(below, OnReShowStr);
        }
    }

    /// <summary>Calls the panel's public method <paramref name="name"/> whose parameters are the runtime types
    /// of <paramref name="args"/>; a null argument logs "参数NULL" and calls nothing.</summary>
    public static void CallFunc(PanelBase panel, string name, params object?[] args)
    {
        var types = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not { } a)
            {
                Log.Error("参数NULL");
                return;
            }
            types[i] = a.GetType();
        }
        var method = PanelHooks.Find(panel.GetType(), name, types);
        if (method == null) return;
        try { method.Invoke(panel, args.Length == 0 ? null : args); }
        catch (TargetInvocationException e) { Log.Error($"{panel.GetType().Name}.{name} failed: {e.InnerException}"); }
    }

    // A button that opens a panel the game does not ship would log on every press; once is enough.
    private static HashSet<string> _missingLogged => World.Current.Local<UIManager.WorldState>()._missingLogged;

    private static GameObject? LoadTemplate(string key)
    {
        try
        {
            var t = TemplateSource(key);
            if (t == null && _missingLogged.Add(key)) Log.Error($"UIManager: no template at {key}");
            return t;
        }
        catch (TemplateException e)
        {
            if (_missingLogged.Add(key)) Log.Error(e.Message);
            return null;
        }
    }

    // ---- loading mask ----

    public void ShowMask(Action? onShown = null)
    {
        showMaskCount++;
        if (showMaskCount < 1) return;
        if (!IsAlive(MaskImg)) { Log.Error("UIManager: no loading mask"); onShown?.Invoke(); return; }
        CancelPendingHide();
        MaskImg.gameObject.SetActive(true);
        MaskImg.TweenColor(new Color(0f, 0f, 0f, 1f), MaskFadeTime).OnComplete(() =>
        {
            if (onShown == null) return;
            try { onShown(); }
            catch (Exception e)
            {
                Log.Error(e.Message);
                Log.Error(e.Source ?? "");
                Log.Error(e.StackTrace ?? "");
                throw;
            }
        });
    }

    public void HideMask(Action? onHidden = null)
    {
        showMaskCount--;
        if (showMaskCount > 0) return;
        StartCoroutine(HideMaskRoutine(onHidden));
    }

    private IEnumerator HideMaskRoutine(Action? onHidden)
    {
        yield return null;
        if (!IsAlive(MaskImg)) { onHidden?.Invoke(); yield break; }
        if (showMaskCount > 0)
        {
            // A show came in during the wait: the mask stays up for it.
            onHidden?.Invoke();
            yield break;
        }
        var hide = new PendingHide(onHidden);
        _hides.Add(hide);
        hide.Tween = MaskImg.TweenColor(new Color(0f, 0f, 0f, 0f), MaskFadeTime);
        hide.Tween.OnComplete(() =>
        {
            _hides.Remove(hide);
            hide.Callback?.Invoke();
            if (showMaskCount <= 0 && _hides.Count == 0 && IsAlive(MaskImg)) MaskImg.gameObject.SetActive(false);
        });
    }

    // A show during a fade-out takes the mask back; the fade-outs' callers still hear that they ended.
    private void CancelPendingHide()
    {
        if (_hides.Count == 0) return;
        var pending = _hides.ToArray();
        _hides.Clear();
        foreach (var h in pending) h.Tween?.Kill();
        foreach (var h in pending) h.Callback?.Invoke();
    }

    // ---- tips ----

    public void ShowTips(string str) => ShowTip(_tipsCanvasGroup, TipHoldTime, _tipsText, str, null, null);

    public void ShowMissionTips(string str1, string str2)
        => ShowTip(_missionTipsCanvasGroup, MissionTipHoldTime, _missionTipsTitleText, str1, _missionTipsText, str2);

    private static void ShowTip(CanvasGroup? group, float hold, UIText? first, string firstKey, UIText? second, string? secondKey)
    {
        if (!IsAlive(group)) { Log.Error("UIManager: no tip overlay"); return; }
        TweenManager.KillAll(group);
        group.alpha = 0f;
        group.TweenAlpha(1f, TipFadeTime);
        group.TweenAlpha(0f, TipFadeTime).SetDelay(hold);
        if (IsAlive(first)) first.text = firstKey;
        if (secondKey != null && IsAlive(second)) second.text = secondKey;
    }

    // ---- default overlays ----

    private void BuildMissingOverlays()
    {
        if (!IsAlive(panelGroup))
        {
            var g = new GameObject("PanelGroup");
            g.transform.SetParent(transform, false);
            panelGroup = g.transform;
        }
        if (EventSystem.current == null && GetComponent<EventSystem>() == null) gameObject.AddComponent<EventSystem>();

        if (!IsAlive(MaskImg))
        {
            var mask = InstantiateOverlay(MaskName);
            MaskImg = mask?.GetComponentInChildren<Image>(true);
        }
        if (!IsAlive(_tipsCanvasGroup))
        {
            var tips = InstantiateOverlay(TipsName);
            _tipsCanvasGroup = tips?.GetComponentInChildren<CanvasGroup>(true);
            _tipsText = tips?.GetComponentInChildren<UIText>(true);
        }
        if (!IsAlive(_missionTipsCanvasGroup))
        {
            var tips = InstantiateOverlay(MissionTipsName);
            _missionTipsCanvasGroup = tips?.GetComponentInChildren<CanvasGroup>(true);
            _missionTipsTitleText = tips?.transform.Find("Box/Title")?.gameObject.GetComponent<UIText>();
            _missionTipsText = tips?.transform.Find("Box/Body")?.gameObject.GetComponent<UIText>();
        }
        if (!IsAlive(AssetPanel)) AssetPanel = InstantiateOverlay(AssetPanelName)?.GetComponent<AssetPanel>();
        if (!IsAlive(SideBars)) SideBars = InstantiateOverlay(SideBarsName)?.GetComponent<SideBars>();
    }

    private GameObject? InstantiateOverlay(string name)
    {
        var template = LoadTemplate(string.Format(CultureInfo.InvariantCulture, Path, name));
        return template == null ? null : Instantiate(template, transform);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public UIManager? Inst;
        public Func<string, GameObject?> TemplateSource = DefaultSource;
        public readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    }
}
