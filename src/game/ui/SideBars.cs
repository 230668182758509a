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
    public const int MinWidth = 200;
    /// <summary>The cards grow with the bars up to this width, in canvas units.</summary>
    public const float MaxCardWidth = 520f;
    public const float CardMargin = 28f;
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

    public bool IsShown => IsAlive(_left) && _left!.activeSelf;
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
        }
    }

    private void Show(bool show)
    {
        if (IsAlive(_left)) _left!.SetActive(show);
        if (IsAlive(_right)) _right!.SetActive(show);
        if (show) _stale = true;
    }

    private void LayOut(int width)
    {
        _laidOutFor = width;
        var scaler = _left?.GetComponent<CanvasScaler>();
        float scale = scaler != null ? scaler.ComputeScaleFactor() : 1f;
        if (scale <= 0f) scale = 1f;
        float card = MathF.Min(width / scale - 2f * CardMargin, MaxCardWidth);
        foreach (var rt in new[] { _leftCard, _rightCard })
            if (IsAlive(rt)) rt!.sizeDelta = new Vector2(card, rt.sizeDelta.Y);
    }

    /// <summary>Writes the records as they are now.</summary>
    public void Fill()
    {
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        var loc = LocalizationManger.Inst;
        if (IsAlive(_bestToday)) _bestToday!.text = stats == null ? "" : RecordsPanel.Line(loc, RecordsPanel.BestTodayKey, stats.GetTodayMaxScore(), stats.GetTodayMaxHeight());
        if (IsAlive(_bestEver)) _bestEver!.text = stats == null ? "" : RecordsPanel.Line(loc, RecordsPanel.BestEverKey, stats.GetMaxScore(), stats.GetMaxHeight());
        if (!IsAlive(_recent)) return;
        var runs = stats?.GameOverDatas;
        if (runs == null || runs.Count == 0)
        {
            _recent!.text = loc.GetText(RecordsPanel.EmptyKey);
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
