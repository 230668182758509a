using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The end of a run: the score counted up against the best, the reward of one diamond per pick-up
/// counted up and paid, the offer to triple it with an advertisement, and the way back to the menu.</summary>
public sealed class GameOverPanel : PanelBase
{
    public const float StartWait = 0.3f;
    public const float ScaleTime = 0.3f;
    public const float CountTime = 0.4f;

    [NonSerialized] private BattleProcedure? _battleProcedure;
    [SerializeField] private Text? _scoreText = null;
    [SerializeField] private Text? _maxScoreText = null;
    [SerializeField] private Text? _diamondNumber = null;
    [SerializeField] private GameObject? _newRecord = null;
    [SerializeField] private Transform? _scoreObj = null;
    [SerializeField] private Transform? _diamondObj = null;
    [SerializeField] private Transform? _restartBtn = null;
    [SerializeField] private GameObject? _jumpBtn = null;
    [SerializeField] private Button? _tripleBtn = null;
    /// <summary>The best score and height of today and of all time, before this run.</summary>
    [SerializeField] private Text? _recordsText = null;
    /// <summary>The run's height over time, drawn into this rectangle.</summary>
    [SerializeField] private RectTransform? _plot = null;
    [SerializeField] private Text? _causeText = null;
    /// <summary>"Watch replay": comes in with the way back, once the reward is paid.</summary>
    [SerializeField] private Transform? _replayBtn = null;

    [NonSerialized] public Sequence? sequence;
    [NonSerialized] public bool isRewarded;
    [NonSerialized] private int maxScore;
    [NonSerialized] private int scoreValue;
    [NonSerialized] private int diamondValue;
    [NonSerialized] private bool _basePaid;

    public int MaxScore => maxScore;
    public bool BasePaid => _basePaid;
    public Button? TripleButton => _tripleBtn;
    public GameObject? SkipButton => _jumpBtn;
    public GameObject? NewRecordMark => _newRecord;
    public Transform? ReplayButton => _replayBtn;

    protected override void Awake()
    {
        base.Awake();
        TimeManager.Inst.Pause();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (sequence != null && sequence.IsActive()) sequence.Kill();
        sequence = null;
        TimeManager.Inst.UnPause();
    }

    public void OnOpen(BattleProcedure battleProcedure)
    {
        _battleProcedure = battleProcedure;
        Zero(_scoreObj);
        Zero(_diamondObj);
        Zero(_restartBtn);
        Zero(_replayBtn);
        // Only a run that was recorded can be watched.
        if (IsAlive(_replayBtn)) _replayBtn.gameObject.SetActive(Replay.Replays.LastRun != null);
        if (IsAlive(_newRecord))
        {
            _newRecord.transform.localScale = Vector3.Zero;
            _newRecord.SetActive(false);
        }
        if (IsAlive(_jumpBtn)) _jumpBtn.SetActive(true);

        maxScore = ArchiveManager.Inst.ArchiveData?.StatisticsData?.GetMaxScore() ?? 0;
        SetText(_maxScoreText, maxScore);
        WriteRecords(battleProcedure.CurrentScore, battleProcedure.MaxY);
        WriteSummary(battleProcedure.Summary);
        SetText(_scoreText, 0);
        SetText(_diamondNumber, 0);

        int score = battleProcedure.CurrentScore;
        int reward = battleProcedure.AddScoreTimes;
        var seq = TweenManager.Sequence().SetTarget(this);
        seq.AppendInterval(StartWait);
        if (IsAlive(_scoreObj)) seq.Append(_scoreObj.TweenScale(1f, MenuMotion.Time(ScaleTime)));
        seq.Append(TweenManager.To(() => scoreValue, v => { scoreValue = (int)v; SetText(_scoreText, scoreValue); }, score, CountTime)
            .OnComplete(() => ShowNewRecord(score >= maxScore)));
        if (IsAlive(_diamondObj)) seq.Append(_diamondObj.TweenScale(1f, MenuMotion.Time(ScaleTime)).OnComplete(HideSkip));
        else seq.AppendCallback(HideSkip);
        seq.Append(TweenManager.To(() => diamondValue, v => { diamondValue = (int)v; SetText(_diamondNumber, diamondValue); }, reward, CountTime)
            .OnComplete(PayReward));
        if (IsAlive(_restartBtn)) seq.Append(_restartBtn.TweenScale(1f, MenuMotion.Time(ScaleTime)));
        if (IsAlive(_replayBtn)) seq.Join(_replayBtn.TweenScale(1f, MenuMotion.Time(ScaleTime)));
        seq.OnComplete(() => sequence = null);
        sequence = seq;

        SDKManager.Inst.ReportEvent("GameOverPanel");
        if (score >= maxScore) SDKManager.Inst.SetUserLevel(score);
    }

    private static void Zero(Transform? t)
    {
        if (IsAlive(t)) t.localScale = Vector3.Zero;
    }

    public const string RecordsKey = "GameOver_Records";

    /// <summary>Read before the run is recorded, so the run just played is folded in here: a player's first
    /// run must not read as "Today 0".</summary>
    private void WriteRecords(int score, float height)
    {
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        if (!IsAlive(_recordsText) || stats == null) return;
        var loc = LocalizationManger.Inst;
        string unit = loc.GetText(RecordsPanel.HeightKey);
        _recordsText.text = string.Format(CultureInfo.InvariantCulture, loc.GetText(RecordsKey),
            Math.Max(stats.GetTodayMaxScore(), score),
            string.Format(CultureInfo.InvariantCulture, unit, MathF.Floor(MathF.Max(stats.GetTodayMaxHeight(), height))),
            Math.Max(stats.GetMaxScore(), score),
            string.Format(CultureInfo.InvariantCulture, unit, MathF.Floor(MathF.Max(stats.GetMaxHeight(), height))));
    }

    public const string CauseHazardKey = "GameOver_CauseHazard";
    public const string CauseDeadZoneKey = "GameOver_CauseDeadZone";
    public const int PlotColumns = 56;
    private static readonly Color ColumnColor = new(0.55f, 0.72f, 0.93f, 1f);
    private static readonly Color PickUpColor = new(0.98f, 0.76f, 0.18f, 1f);
    private static readonly Color ReviveColor = new(0.30f, 0.78f, 0.45f, 1f);
    private static readonly Color DeathColor = new(0.90f, 0.27f, 0.27f, 1f);

    /// <summary>The cause line and the plot: one column per slice of the run at its highest point, a dot per
    /// pick-up, a bar at the revive and at the end. Built once per panel.</summary>
    private void WriteSummary(RunSummary summary)
    {
        if (IsAlive(_causeText))
        {
            string key = summary.Cause == RunSummary.EndCause.DeadZone ? CauseDeadZoneKey : CauseHazardKey;
            _causeText.text = string.Format(CultureInfo.InvariantCulture, LocalizationManger.Inst.GetText(key), MathF.Round(summary.Duration));
        }
        if (!IsAlive(_plot) || summary.Count == 0) return;
        var size = _plot.rect;
        float w = size.width, h = size.height;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < summary.Count; i++)
        {
            lo = MathF.Min(lo, summary.Height(i));
            hi = MathF.Max(hi, summary.Height(i));
        }
        if (hi - lo < 1f) hi = lo + 1f;
        float Y(float height) => Math.Clamp((height - lo) / (hi - lo), 0f, 1f) * h;
        float duration = MathF.Max(summary.Duration, 0.001f);

        int columns = Math.Min(PlotColumns, summary.Count);
        float colW = w / columns;
        for (int c = 0; c < columns; c++)
        {
            int from = c * summary.Count / columns, to = Math.Max(from + 1, (c + 1) * summary.Count / columns);
            float top = float.MinValue;
            for (int i = from; i < to; i++) top = MathF.Max(top, summary.Height(i));
            Block("Column", c * colW + 1f, 0f, colW - 2f, MathF.Max(2f, Y(top)), ColumnColor);
        }
        for (int m = 0; m < summary.MarkCount; m++)
        {
            var mark = summary.MarkAt(m);
            float x = Math.Clamp(mark.Time / duration, 0f, 1f) * w;
            if (mark.Kind == RunSummary.MarkKind.PickUp) Block("PickUp", x - 5f, Y(mark.Height) - 5f, 10f, 10f, PickUpColor);
            else Block(mark.Kind == RunSummary.MarkKind.Revive ? "Revive" : "Death", x - 2f, 0f, 4f, h,
                mark.Kind == RunSummary.MarkKind.Revive ? ReviveColor : DeathColor);
        }
    }

    private void Block(string name, float x, float y, float w, float h, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_plot!.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(Math.Clamp(x, 0f, _plot.rect.width - w), y);
        rt.sizeDelta = new Vector2(w, h);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
    }

    private static void SetText(Text? t, int value)
    {
        if (IsAlive(t)) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowNewRecord(bool isRecord)
    {
        if (!IsAlive(_newRecord)) return;
        _newRecord.SetActive(isRecord);
        _newRecord.transform.TweenScale(1f, MenuMotion.Time(ScaleTime));
    }

    private void HideSkip()
    {
        if (IsAlive(_jumpBtn)) _jumpBtn.SetActive(false);
    }

    private void PayReward()
    {
        if (_basePaid || _battleProcedure == null) return;
        _basePaid = true;
        ArchiveManager.Inst.ChangeDiamond(_battleProcedure.AddScoreTimes, RewardScreenPoint());
    }

    // Closed during the count-up: the reward it was counting is the player's all the same.
    protected override void OnApplicationQuit() => PayReward();

    // Where the reward flies from: the world point behind the reward's number.
    private Vector3 RewardScreenPoint() => UiSpace.WorldPointOf(_diamondNumber);

    /// <summary>Skips the count-up: every remaining step ends at once, the reward is paid now.</summary>
    public void OnJumpTween()
    {
        if (sequence == null || !sequence.IsActive()) return;
        HideSkip();
        var s = sequence;
        s.Kill(true);
        sequence = null;
    }

    protected override void Update()
    {
        if (IsAlive(_tripleBtn)) _tripleBtn.interactable = SDKManager.Inst.IsRewardedAdReady && !isRewarded;
    }

    public void OnTripleBtnClick()
    {
        SDKManager.Inst.ReportEvent("TripleBtnClick");
        if (isRewarded || _battleProcedure == null || !SDKManager.Inst.IsRewardedAdReady) return;
        var procedure = _battleProcedure;
        SDKManager.Inst.ShowRewardedAd(ok =>
        {
            if (!ok || isRewarded) return;
            isRewarded = true;
            if (IsAlive(_tripleBtn)) _tripleBtn.interactable = false;
            ArchiveManager.Inst.ChangeDiamond(2 * procedure.AddScoreTimes, RewardScreenPoint());
        });
    }

    /// <summary>Plays the run just ended back from a fresh copy of its course, then returns to the menu.</summary>
    public void OnReplayBtnClick()
    {
        var run = Replay.Replays.LastRun;
        if (run == null || _battleProcedure == null) return;
        SDKManager.Inst.ReportEvent("WatchReplayBtnClick");
        // The way out is there only once the reward is paid; this is the same moment, but never lose it.
        PayReward();
        Replay.Replays.Queue(run);
        _battleProcedure.BackMain();
    }

    public void OnBackBtnClick()
    {
        SDKManager.Inst.ReportEvent("BackBtnClick");
        _battleProcedure?.BackMain();
    }
}
