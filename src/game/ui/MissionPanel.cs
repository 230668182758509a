using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>The day's missions, one row each, and how many hours remain until local midnight.</summary>
public sealed class MissionPanel : PanelBase
{
    public const string PanelName = "MissionPanel";
    public const string ResetTimeKey = "Mission_ResetTime";
    public const string ShowEvent = "ShowMissionPanel";

    [SerializeField] private Transform? _group = null;
    /// <summary>Row template (a <see cref="MissionPanel_MissionPrefab"/>), copied once per mission.</summary>
    [SerializeField] private GameObject? _prefab = null;
    [SerializeField] private Text? _resetTime = null;

    [NonSerialized] private float _timer = 1f;
    [NonSerialized] private readonly List<MissionPanel_MissionPrefab> _rows = new();

    public IReadOnlyList<MissionPanel_MissionPrefab> Rows => _rows;

    protected override void Awake()
    {
        base.Awake();
        Init();
        // The reset line is a formatted text, not a key: it is rewritten when the language changes.
        EventManager.AddEvent(EventName.OnUpdateLanguage, WriteResetTime);
        SDKManager.Inst.ReportEvent(ShowEvent);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.RemoveEvent(this);
    }

    public void Init()
    {
        _rows.Clear();
        if (!IsAlive(_group)) { Log.Error("MissionPanel: no row group"); return; }
        // Placeholders leave the group now so the new rows are laid out alone this frame.
        for (int i = _group.childCount - 1; i >= 0; i--)
        {
            var child = _group.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
        var missions = ArchiveManager.Inst.ArchiveData?.MissionData?.MissionDatas;
        if (missions == null) return;
        if (!IsAlive(_prefab)) { Log.Error("MissionPanel: no row template"); return; }
        foreach (var mission in missions)
        {
            var go = Instantiate(_prefab, _group);
            var row = go.GetComponent<MissionPanel_MissionPrefab>();
            if (row == null) { Log.Error("MissionPanel: the row template has no MissionPanel_MissionPrefab"); Destroy(go); return; }
            row.Init(mission);
            _rows.Add(row);
        }
        _group.gameObject.GetComponent<VerticalLayoutGroup>()?.Arrange();
    }

    protected override void Update()
    {
        _timer += Time.deltaTime;
        if (_timer < 1f) return;
        _timer -= 1f;
        WriteResetTime();
    }

    /// <summary>Whole hours until local midnight: 1 at 23:xx, 24 at 00:xx.</summary>
    public static int HoursUntilReset(DateTime localNow) => 24 - localNow.Hour;

    private void WriteResetTime()
    {
        if (!IsAlive(_resetTime)) return;
        var format = LocalizationManger.Inst.GetText(ResetTimeKey);
        try { _resetTime.text = string.Format(CultureInfo.InvariantCulture, format, HoursUntilReset(ArchiveManager.Now)); }
        catch (FormatException)
        {
            Log.Error($"The text of {ResetTimeKey} is not a format with {{0}}: {format}");
            _resetTime.text = format;
        }
    }

    public void OnCloseBtnClick() => UIManager.Close(PanelName);
}
