using System.Globalization;
using System.Numerics;
using System.Text;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>The bars beside the picture on a window wider than the widest picture: the records (best of
/// today and of all time, the last runs) on the left, the keyboard and gamepad controls on the right. Hidden
/// while there is no room for them.</summary>
public sealed class SideBars : Component
{
    public const string TemplateName = "SideBars";
    /// <summary>Narrower bars stay black: the cards would not hold their lines.</summary>
    public const int MinWidth = 240;
    /// <summary>The cards grow with the bars up to this width, in canvas units.</summary>
    public const float MaxCardWidth = 520f;
    public const float CardMargin = 28f;
    /// <summary>Below this card width the texts shrink (to three quarters at most) rather than wrap at every word.</summary>
    public const float FullSizeCardWidth = 364f;
    public const float Padding = 28f, Spacing = 14f;
    public const int RecentCount = 6;
    public const string RecentRowKey = "SideBar_Run";

    [SerializeField] private GameObject? _left = null;
    [SerializeField] private GameObject? _right = null;
    [SerializeField] private RectTransform? _leftCard = null;
    [SerializeField] private RectTransform? _rightCard = null;
    [SerializeField] private Text? _bestToday = null;
    [SerializeField] private Text? _bestEver = null;
    [SerializeField] private Text? _recent = null;

    [NonSerialized] private int _laidOutFor = -1;
    [NonSerialized] private int _shownRuns = -1;
    [NonSerialized] private DateTime _shownDay;
    [NonSerialized] private bool _stale = true;
    [NonSerialized] private readonly StringBuilder _text = new();
    [NonSerialized] private readonly Dictionary<Text, int> _baseSizes = new();
    [NonSerialized] private float _cardWidth;

    public bool IsShown => IsAlive(_left) && _left.activeSelf;
    public GameObject? Left => _left;
    public GameObject? Right => _right;

    protected override void Awake()
    {
        // Formatted numbers and dates, not keys: written again in a new language.
        EventManager.AddEvent(EventName.OnUpdateLanguage, MarkStale);
        Show(false);
    }

    protected override void OnDestroy() => EventManager.RemoveEvent(this);

    private void MarkStale() => _stale = true;

    protected override void LateUpdate()
    {
        int width = Screen.sideWidth;
        bool show = width >= MinWidth;
        if (show != IsShown) Show(show);
        if (!show) return;
        if (width != _laidOutFor) LayOut(width);
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        int runs = stats?.GameOverDatas.Count ?? -1;
        var today = ArchiveManager.Today;
        if (_stale || runs != _shownRuns || today != _shownDay)
        {
            _stale = false;
            _shownRuns = runs;
            _shownDay = today;
            Fill();
            Stack(_leftCard);
            // The controls' texts follow the language by themselves; their new lines need new slots.
            Stack(_rightCard);
        }
    }

    private void Show(bool show)
    {
        if (IsAlive(_left)) _left.SetActive(show);
        if (IsAlive(_right)) _right.SetActive(show);
        if (show) _stale = true;
    }

    private void LayOut(int width)
    {
        _laidOutFor = width;
        var scaler = _left?.GetComponent<CanvasScaler>();
        float scale = scaler != null ? scaler.ComputeScaleFactor() : 1f;
        if (scale <= 0f) scale = 1f;
        float card = MathF.Min(width / scale - 2f * CardMargin, MaxCardWidth);
        _cardWidth = card;
        float textScale = Math.Clamp(card / FullSizeCardWidth, 0.75f, 1f);
        foreach (var rt in new[] { _leftCard, _rightCard })
        {
            if (!IsAlive(rt)) continue;
            rt.sizeDelta = new Vector2(card, rt.sizeDelta.Y);
            foreach (var t in rt.GetComponentsInChildren<Text>(true))
            {
                if (!_baseSizes.TryGetValue(t, out int size)) _baseSizes[t] = size = t.fontSize;
                t.fontSize = Math.Max(1, (int)MathF.Round(size * textScale));
            }
        }
        Stack(_leftCard);
        Stack(_rightCard);
    }

    /// <summary>Stacks a card's children top-down, each text as tall as its wrapped lines, and fits the card
    /// around them, so that narrow bars and long translations never overlap.</summary>
    private void Stack(RectTransform? card)
    {
        if (!IsAlive(card)) return;
        float y = Padding;
        var children = card.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            var rt = child.GetComponent<RectTransform>();
            if (!child.activeSelf || rt == null) continue;
            if (i > 0) y += Spacing;
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = new Vector2(-2f * Padding, rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2(0f, -y);
            var text = child.GetComponent<Text>();
            // Laid out at the card's width first: the wrapped height depends on it.
            if (text != null) rt.sizeDelta = new Vector2(rt.sizeDelta.X, MathF.Ceiling(text.preferredSize.Y));
            y += rt.sizeDelta.Y;
        }
        card.sizeDelta = new Vector2(_cardWidth > 0f ? _cardWidth : card.sizeDelta.X, y + Padding);
    }

    /// <summary>Writes the records as they are now.</summary>
    public void Fill()
    {
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        var loc = LocalizationManger.Inst;
        if (IsAlive(_bestToday)) _bestToday.text = stats == null ? "" : RecordsPanel.Line(loc, RecordsPanel.BestTodayKey, stats.GetTodayMaxScore(), stats.GetTodayMaxHeight());
        if (IsAlive(_bestEver)) _bestEver.text = stats == null ? "" : RecordsPanel.Line(loc, RecordsPanel.BestEverKey, stats.GetMaxScore(), stats.GetMaxHeight());
        if (!IsAlive(_recent)) return;
        var runs = stats?.GameOverDatas;
        if (runs == null || runs.Count == 0)
        {
            _recent.text = loc.GetText(RecordsPanel.EmptyKey);
            return;
        }
        _text.Clear();
        string row = loc.GetText(RecentRowKey);
        // Newest first.
        for (int i = runs.Count - 1; i >= 0 && i >= runs.Count - RecentCount; i--)
        {
            var run = runs[i];
            if (_text.Length > 0) _text.Append('\n');
            _text.AppendFormat(CultureInfo.InvariantCulture, row, run.Score, RecordsPanel.Height(loc, run.Height),
                ArchiveManager.ToLocal(run.Time).ToString("MM-dd HH:mm", CultureInfo.InvariantCulture));
        }
        _recent!.text = _text.ToString();
    }
}
