/*
 * Keeps a counted overlay for the diamond balance and animates diamonds into it. Init registers
 * the instance and its event handler; ShowAsset and HideAsset then raise and lower _showTimes,
 * which decides when the group fades in or out. The number and the animation are independent:
 * Update polls the archive for the balance, while OnChangeDiamond only launches flights, so the
 * text does not wait for diamonds to land.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>The diamond bar: an overlay outside the panel stack that shows the balance while any open panel
/// wants it, and sends a handful of diamonds flying into it whenever diamonds change.</summary>
public sealed class AssetPanel : Component
{
    public static AssetPanel? Inst { get => World.Current.Local<AssetPanel.WorldState>().Inst; set => World.Current.Local<AssetPanel.WorldState>().Inst = value; }

    public const float FadeTime = 0.3f;
    public const float BurstTime = 0.4f;
    public const float FlyTime = 0.5f;
    public const float Spread = 100f;
    public const float MinFlyDelay = 0.3f;
    public const float MaxFlyDelay = 0.6f;

    [SerializeField] private CanvasGroup? _canvasGroup;
    [SerializeField] private Text? _diamondText = null;
    [SerializeField] private GameObject? _diamondPrefab = null;
    /// <summary>The visible pill inside the bar's full-screen group; flights start at its centre when they
    /// have no origin of their own.</summary>
    [SerializeField] private RectTransform? _bar = null;

    /// <summary>
    /// Open requests minus closed ones, so every ShowAsset needs one matching HideAsset. With two
    /// panels showing the bar, the first HideAsset takes it from 2 to 1 and the bar stays.
    /// </summary>
    [NonSerialized] public int _showTimes;
    /// <summary>
    /// Starts at a value no ordinary balance has, so the first Update writes the text even for a
    /// balance of 0.
    /// </summary>
    [NonSerialized] private int _shownDiamonds = int.MinValue;

    public CanvasGroup? Group => _canvasGroup;
    public Text? DiamondText => _diamondText;

    /// <summary>Diamonds flying now (created and not yet arrived).</summary>
    public int FlyingCount => _flying;
    [NonSerialized] private int _flying;

    public void Init()
    {
        Inst = this;
        _canvasGroup ??= GetComponent<CanvasGroup>();
        // Removing first keeps a repeated Init from subscribing twice, which would double the
        // diamonds per change.
        EventManager.RemoveEvent(this);
        EventManager.AddEvent<int, Vector3>(EventName.OnDiamondChange, OnChangeDiamond);
        // A show requested before Init has already raised the count, and then the bar is left
        // visible.
        if (IsAlive(_canvasGroup) && _showTimes <= 0)
        {
            _canvasGroup.alpha = 0f;
            _canvasGroup.interactable = false;
            _canvasGroup.gameObject.SetActive(false);
        }
    }

    public void ShowAsset()
    {
        _showTimes++;
        if (_showTimes <= 0 || !IsAlive(_canvasGroup)) return;
        var g = _canvasGroup;
        g.gameObject.SetActive(true);
        // Stops a fade-out still under way, whose completion would otherwise deactivate the bar
        // just shown.
        TweenManager.KillAll(g);
        g.TweenAlpha(1f, MenuMotion.Time(FadeTime)).OnComplete(() => g.interactable = true);
    }

    public void HideAsset()
    {
        _showTimes--;
        if (_showTimes >= 1 || !IsAlive(_canvasGroup)) return;
        var g = _canvasGroup;
        // Stops a fade-in still under way, whose completion would make the bar interactable again
        // while it disappears.
        TweenManager.KillAll(g);
        g.interactable = false;
        g.TweenAlpha(0f, MenuMotion.Time(FadeTime)).OnComplete(() => g.gameObject.SetActive(false));
    }

    /// <summary>How many diamonds fly for a change of <paramref name="value"/>.</summary>
    public static int FlightCount(int value) => value < 10 ? 4 : value < 20 ? 6 : value < 30 ? 8 : 10;

    public void OnChangeDiamond(int value, Vector3 pos)
    {
        if (!IsAlive(_diamondPrefab)) return;
        int n = FlightCount(value);
        // A zero position means the change has no place in the world, so the flight starts from
        // the bar.
        bool fromBar = pos == Vector3.Zero;
        Vector2 start;
        if (fromBar) start = IsAlive(_bar) ? UiSpace.ScreenToCanvas(gameObject, _bar.worldRect.center) : Vector2.Zero;
        else
        {
            var cam = Camera.main;
            // Without a main camera the position is taken as screen coordinates unchanged.
            var screen = cam != null ? cam.WorldToScreenPoint(pos) : pos;
            start = UiSpace.ScreenToCanvas(gameObject, new Vector2(screen.X, screen.Y));
        }
        var target = IsAlive(_diamondText) ? UiSpace.ScreenToCanvas(gameObject, _diamondText.worldRect.center) : start;

        for (int i = 0; i < n; i++)
        {
            var go = Instantiate(_diamondPrefab!, IsAlive(_canvasGroup) ? _canvasGroup.transform : transform);
            go.SetActive(true);
            var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
            UiSpace.MakeFree(rt);
            rt.anchoredPosition = start;
            go.transform.localPosition = Vector3.Zero;
            float rx = GameRandom.Range(-Spread, Spread);
            float ry = GameRandom.Range(-Spread, Spread);
            _flying++;
            rt.TweenAnchoredPosition(start + new Vector2(rx, ry), BurstTime);
            // The delay includes the burst, so a diamond pauses where it scattered: a draw of 0.3
            // starts the flight at 0.7 seconds and lands it at 1.2.
            float delay = BurstTime + GameRandom.Range(MinFlyDelay, MaxFlyDelay);
            rt.TweenAnchoredPosition(target, FlyTime).SetDelay(delay).OnComplete(() =>
            {
                _flying--;
                Destroy(go);
            });
        }
    }

    protected override void Update()
    {
        int diamonds = ArchiveManager.Inst.ArchiveData?.GlobaData?.Diamond ?? 0;
        // The shown value is stored only once a live text can take it, so a missing text is
        // retried next frame.
        if (diamonds == _shownDiamonds || !IsAlive(_diamondText)) return;
        _shownDiamonds = diamonds;
        _diamondText.text = diamonds.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public AssetPanel? Inst;
    }
}
