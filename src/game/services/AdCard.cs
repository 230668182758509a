using System.Globalization;
using Updraft.Game.Data.Localization;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Services;

/// <summary>The full-screen card that stands in for an advertisement: a countdown of <see cref="Duration"/>
/// seconds of unscaled time (so headless runs finish it in a fixed number of frames), after which it counts
/// as watched; the close button ends it early as skipped.</summary>
public sealed class AdCard : Component
{
    public const float Duration = 5f;
    public const string TemplatePath = "Assets/BundleAssets/UIPrefabs/AdCard.prefab";

    [SerializeField] private Text? _countdown = null;
    [SerializeField] private Image? _progress = null;
    [SerializeField] private Button? _closeButton = null;
    [SerializeField] private UIText? _hint = null;

    [NonSerialized] private AdShow? _show;
    [NonSerialized] private float _remaining = Duration;
    [NonSerialized] private int _shownSeconds = -1;

    /// <summary>The card on screen, if any.</summary>
    public static AdCard? Current { get => World.Current.Local<AdCard.WorldState>().Current; private set => World.Current.Local<AdCard.WorldState>().Current = value; }

    public AdShow? Show => _show;
    public float Remaining => _remaining;
    public Button? CloseButton => _closeButton;

    /// <summary>Puts a card on screen for <paramref name="show"/>; false when the card template is missing.</summary>
    public static bool Present(AdShow show)
    {
        var template = UIManager.TemplateSource(TemplatePath);
        var card = template?.GetComponent<AdCard>();
        if (card == null)
        {
            Log.Error($"AdCard: no advertisement card at {TemplatePath}");
            return false;
        }
        var go = Instantiate(template!);
        // The card outlives a scene change that happens behind it.
        DontDestroyOnLoad(go);
        if (EventSystem.current == null) go.AddComponent<EventSystem>();
        var c = go.GetComponent<AdCard>()!;
        c.Begin(show);
        return true;
    }

    private void Begin(AdShow show)
    {
        _show = show;
        _remaining = Duration;
        Current = this;
        _closeButton?.onClick.AddListener(Close);
        if (IsAlive(_hint)) _hint.text = show.Kind == AdKind.Rewarded ? "UI_AdRewardHint" : "UI_AdInterstitialHint";
        Refresh();
    }

    protected override void Update()
    {
        if (_show == null) return;
        _remaining -= Time.unscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            End(true);
            return;
        }
        Refresh();
    }

    /// <summary>The close button: ends the advertisement before its time.</summary>
    public void Close() => End(false);

    private void End(bool watched)
    {
        var show = _show;
        if (show == null) return;
        _show = null;
        if (Current == this) Current = null;
        Destroy(gameObject);
        show.Finish(watched);
    }

    private void Refresh()
    {
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds != _shownSeconds && IsAlive(_countdown))
        {
            _shownSeconds = seconds;
            _countdown.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (IsAlive(_progress)) _progress.fillAmount = 1f - _remaining / Duration;
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        // Taken down by something else: the advertisement did not run to its end.
        var show = _show;
        _show = null;
        if (show != null && AdMediation.Current == show) show.Finish(false);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public AdCard? Current;
    }
}
