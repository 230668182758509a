using System.Globalization;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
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
        if (IsAlive(_newRecord))
        {
            _newRecord!.transform.localScale = Vector3.Zero;
            _newRecord.SetActive(false);
        }
        if (IsAlive(_jumpBtn)) _jumpBtn!.SetActive(true);

        maxScore = ArchiveManager.Inst.ArchiveData?.StatisticsData?.GetMaxScore() ?? 0;
        SetText(_maxScoreText, maxScore);
        WriteRecords();
        SetText(_scoreText, 0);
        SetText(_diamondNumber, 0);

        int score = battleProcedure.CurrentScore;
        int reward = battleProcedure.AddScoreTimes;
        var seq = TweenManager.Sequence().SetTarget(this);
        seq.AppendInterval(StartWait);
        if (IsAlive(_scoreObj)) seq.Append(_scoreObj!.TweenScale(1f, ScaleTime));
        seq.Append(TweenManager.To(() => scoreValue, v => { scoreValue = (int)v; SetText(_scoreText, scoreValue); }, score, CountTime)
            .OnComplete(() => ShowNewRecord(score >= maxScore)));
        if (IsAlive(_diamondObj)) seq.Append(_diamondObj!.TweenScale(1f, ScaleTime).OnComplete(HideSkip));
        else seq.AppendCallback(HideSkip);
        seq.Append(TweenManager.To(() => diamondValue, v => { diamondValue = (int)v; SetText(_diamondNumber, diamondValue); }, reward, CountTime)
            .OnComplete(PayReward));
        if (IsAlive(_restartBtn)) seq.Append(_restartBtn!.TweenScale(1f, ScaleTime));
        seq.OnComplete(() => sequence = null);
        sequence = seq;

        SDKManager.Inst.ReportEvent("GameOverPanel");
        if (score >= maxScore) SDKManager.Inst.SetUserLevel(score);
    }

    private static void Zero(Transform? t)
    {
        if (IsAlive(t)) t!.localScale = Vector3.Zero;
    }

    public const string RecordsKey = "GameOver_Records";

    /// <summary>Read with the best score, before the run is recorded, so this run is measured against them.</summary>
    private void WriteRecords()
    {
        var stats = ArchiveManager.Inst.ArchiveData?.StatisticsData;
        if (!IsAlive(_recordsText) || stats == null) return;
        var loc = LocalizationManger.Inst;
        string height = loc.GetText(RecordsPanel.HeightKey);
        _recordsText.text = string.Format(CultureInfo.InvariantCulture, loc.GetText(RecordsKey),
            stats.GetTodayMaxScore(), string.Format(CultureInfo.InvariantCulture, height, MathF.Floor(stats.GetTodayMaxHeight())),
            stats.GetMaxScore(), string.Format(CultureInfo.InvariantCulture, height, MathF.Floor(stats.GetMaxHeight())));
    }

    private static void SetText(Text? t, int value)
    {
        if (IsAlive(t)) t!.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowNewRecord(bool isRecord)
    {
        if (!IsAlive(_newRecord)) return;
        _newRecord!.SetActive(isRecord);
        _newRecord.transform.TweenScale(1f, ScaleTime);
    }

    private void HideSkip()
    {
        if (IsAlive(_jumpBtn)) _jumpBtn!.SetActive(false);
    }

    private void PayReward()
    {
        if (_basePaid || _battleProcedure == null) return;
        _basePaid = true;
        ArchiveManager.Inst.ChangeDiamond(_battleProcedure.AddScoreTimes, RewardScreenPoint());
    }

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
        if (IsAlive(_tripleBtn)) _tripleBtn!.interactable = SDKManager.Inst.IsRewardedAdReady && !isRewarded;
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
            if (IsAlive(_tripleBtn)) _tripleBtn!.interactable = false;
            ArchiveManager.Inst.ChangeDiamond(2 * procedure.AddScoreTimes, RewardScreenPoint());
        });
    }

    public void OnBackBtnClick()
    {
        SDKManager.Inst.ReportEvent("BackBtnClick");
        _battleProcedure?.BackMain();
    }
}
