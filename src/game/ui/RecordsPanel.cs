/*
 * Lists the best runs and two summary lines from the archive's statistics. Awake hides the row
 * template, calls Fill once and subscribes it to language changes; OnDestroy ends that
 * subscription. Fill rebuilds everything on each call, so it can be repeated, and when it finishes
 * the loop, _rows[i] shows _runs[i].
 */
using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>The ten best runs (score, height, date) and the best of today and of all time.</summary>
public sealed class RecordsPanel : PanelBase
{
    public const string PanelName = "RecordsPanel";
    public const int RowCount = 10;
    public const string BestTodayKey = "Records_BestToday";
    public const string BestEverKey = "Records_BestEver";
    public const string HeightKey = "Records_Height";

    [SerializeField] private Transform? _group = null;
    /// <summary>Row template with the children "Rank", "Score", "Height" and "Date" (texts).</summary>
    [SerializeField] private GameObject? _rowTemplate = null;
    [SerializeField] private GameObject? _empty = null;
    [SerializeField] private Text? _bestToday = null;
    [SerializeField] private Text? _bestEver = null;

    [NonSerialized] private readonly List<GameOverData> _runs = new();
    [NonSerialized] private readonly List<GameObject> _rows = new();

    public IReadOnlyList<GameOverData> Runs => _runs;
    public IReadOnlyList<GameObject> RowObjects => _rows;

    protected override void Awake()
    {
        base.Awake();
        // The template is only a source for copies; Fill switches each copy on.
        if (IsAlive(_rowTemplate)) _rowTemplate.SetActive(false);
        Fill();
        // The rows hold formatted numbers and dates, not keys: rewrite them in the new language.
        EventManager.AddEvent(EventName.OnUpdateLanguage, Fill);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.RemoveEvent(this);
    }

    /// <summary>
    /// Without statistics the run list stays empty, the empty notice shows and both summary lines
    /// keep their present text.
    /// </summary>
    public void Fill()
    {
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        _runs.Clear();
        stats?.GetBestRuns(RowCount, _runs);
        // The old rows go first, or a language change would list each run twice.
        foreach (var row in _rows) if (IsAlive(row)) Destroy(row);
        _rows.Clear();
        if (IsAlive(_empty)) _empty.SetActive(_runs.Count == 0);

        var loc = LocalizationManger.Inst;
        if (stats != null)
        {
            if (IsAlive(_bestToday)) _bestToday.text = Line(loc, BestTodayKey, stats.GetTodayMaxScore(), stats.GetTodayMaxHeight());
            if (IsAlive(_bestEver)) _bestEver.text = Line(loc, BestEverKey, stats.GetMaxScore(), stats.GetMaxHeight());
        }
        // Checked after the summary lines, so those are written even when rows cannot be built;
        // _runs is then filled while _rows stays empty.
        if (!IsAlive(_group) || !IsAlive(_rowTemplate)) { Log.Error("RecordsPanel: no row group or row template"); return; }
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var row = Instantiate(_rowTemplate, _group);
            // The index starts at 0 and ranks at 1, so the first run becomes "Row1" with rank 1.
            row.name = "Row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            Set(row, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture));
            Set(row, "Score", run.Score.ToString(CultureInfo.InvariantCulture));
            Set(row, "Height", Height(loc, run.Height));
            Set(row, "Date", ArchiveManager.ToLocal(run.Time).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
            _rows.Add(row);
        }
    }

    public void OnCloseBtnClick() => UIManager.Close(PanelName);

    public const string EmptyKey = "Records_Empty";

    /// <summary>
    /// Rounds down to whole units, so 87.6 is shown as 87; the key's text must be a format whose
    /// {0} takes that number.
    /// </summary>
    public static string Height(LocalizationManger loc, float height) =>
        string.Format(CultureInfo.InvariantCulture, loc.GetText(HeightKey), MathF.Floor(height));

    /// <summary>
    /// The key's text gets the score as {0} and the finished height text as {1}: for 1500 and 87.6,
    /// {1} is already the HeightKey text around 87.
    /// </summary>
    public static string Line(LocalizationManger loc, string key, int score, float height) =>
        string.Format(CultureInfo.InvariantCulture, loc.GetText(key), score, Height(loc, height));

    private static void Set(GameObject row, string child, string value)
    {
        // A child that is missing or has no Text is skipped, so a template may leave out a column.
        var t = row.transform.Find(child)?.GetComponent<Text>();
        if (t != null) t.text = value;
    }
}
