using System.Collections;
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The in-run display: score, difficulty, the points of every pick-up where it happened, the
/// steering guide at the start of a run, the settings and back buttons, the touch pad and the hook button.</summary>
public sealed class BattlePanel : PanelBase
{
    /// <summary>Below this height the guide is still wanted.</summary>
    public const float GuideHeight = 20f;
    public const float GuideMinSeconds = 0.5f;
    public const float GuideDelaySeconds = 2f;
    public const float GuideFade = 0.3f;
    public const float GuideArrowX = -300f;
    public const float GuideArrowPeriod = 0.8f;

    [NonSerialized] private BattleProcedure? _battleProcedure;
    [SerializeField] private Text? _scoreText = null;
    [SerializeField] private Text? _difficultyText = null;
    [SerializeField] private BattlePanel_JumpText? _jumpText = null;
    [SerializeField] private Slider? _moveSlider = null;
    [SerializeField] private CanvasGroup? _guideCanvasGroup = null;
    [SerializeField] private Transform? _guideL = null;
    [SerializeField] private Transform? _guideR = null;
    [SerializeField] private Transform? _guideArrow = null;
    /// <summary>Says that a recorded run is playing and how to stop it; it takes no input, so the recorded
    /// taps land where they did.</summary>
    [SerializeField] private GameObject? _replayBadge = null;

    [NonSerialized] public float guideTimer;
    [NonSerialized] public bool isCanHideGuide;
    [NonSerialized] public bool isHidedGuide;
    [NonSerialized] private Routine? _showGuideRoutine;
    [NonSerialized] private Component? _guideOwner;
    [NonSerialized] private int _shownScore = int.MinValue;
    // In hundredths, as shown: the text is formatted again only when what it shows changes.
    [NonSerialized] private int _shownDifficulty = int.MinValue;

    public BattleProcedure? Procedure => _battleProcedure;
    // Layout pieces the code leaves alone: the guide's side marks and the editor's steering slider.
    public Transform? GuideLeft => _guideL;
    public Transform? GuideRight => _guideR;
    public Slider? MoveSlider => _moveSlider;
    public CanvasGroup? GuideGroup => _guideCanvasGroup;
    public GameObject? ReplayBadge => _replayBadge;

    public void OnOpen(BattleProcedure battleProcedure)
    {
        _battleProcedure = battleProcedure;
        if (IsAlive(_replayBadge)) _replayBadge.SetActive(Replay.Replays.IsPlayingBack);
        if (IsAlive(_guideCanvasGroup)) _guideCanvasGroup.alpha = 0f;
        // On the root component, so the guide keeps its timing while the panel is hidden.
        var root = GameManager.Inst;
        _guideOwner = IsAlive(root) ? root : this;
        _showGuideRoutine = _guideOwner.StartCoroutine(ShowGuide());
    }

    private float PlayerY
    {
        get
        {
            var c = _battleProcedure?.CharacterController;
            return IsAlive(c) ? c.transform.position.Y : 0f;
        }
    }

    private IEnumerator ShowGuide()
    {
        yield return null;
        if (IsAlive(_guideArrow))
            _guideArrow.TweenLocalX(GuideArrowX, GuideArrowPeriod).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        yield return new WaitForSeconds(GuideDelaySeconds);
        if (PlayerY < GuideHeight && IsAlive(_guideCanvasGroup)) _guideCanvasGroup.TweenAlpha(1f, GuideFade);
    }

    protected override void Update()
    {
        if (_battleProcedure == null) return;
        int score = _battleProcedure.CurrentScore;
        if (score != _shownScore && IsAlive(_scoreText))
        {
            _shownScore = score;
            _scoreText.text = NumberText.Of(score);
        }
        float difficulty = CommonDataManager.GetDifficulty();
        int hundredths = (int)MathF.Round(difficulty * 100f, MidpointRounding.AwayFromZero);
        if (hundredths != _shownDifficulty && IsAlive(_difficultyText))
        {
            _shownDifficulty = hundredths;
            _difficultyText.text = difficulty.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }

        if (!isCanHideGuide)
        {
            guideTimer += Time.deltaTime;
            if (guideTimer > GuideMinSeconds) isCanHideGuide = true;
        }
        if (!isHidedGuide && isCanHideGuide && PlayerY > GuideHeight) HideGuide();

        // The desktop stand-in for a second button: Space, Up, W or the gamepad's south button fire the hook too.
        if (DesktopControls.HookPressed()) ShootHook();
    }

    private void HideGuide()
    {
        isHidedGuide = true;
        StopGuideRoutine();
        if (!IsAlive(_guideCanvasGroup)) return;
        TweenManager.KillAll(_guideCanvasGroup);
        _guideCanvasGroup.TweenAlpha(0f, GuideFade);
    }

    private void StopGuideRoutine()
    {
        if (_showGuideRoutine != null && IsAlive(_guideOwner)) _guideOwner.StopCoroutine(_showGuideRoutine);
        _showGuideRoutine = null;
    }

    /// <summary>Fires the character's hook, when a run is going on.</summary>
    public void ShootHook()
    {
        if (_battleProcedure?.State != BattleProcedure.RunState.Running) return;
        var c = _battleProcedure.CharacterController;
        if (IsAlive(c)) c.ShootHook();
    }

    /// <summary>Shows the points of a pick-up at its world position.</summary>
    public void OnAddScore(Vector3 value, int currentScore)
    {
        if (Camera.main == null || !IsAlive(_jumpText)) return;
        var text = ObjectPool.Spawn(_jumpText.gameObject, transform).GetComponent<BattlePanel_JumpText>()!;
        text.Init(NumberText.Of(currentScore), value);
    }

    public void OnSettingBtnClick() => UIManager.Open("SettingPanel", true, true);

    public void OnBackBtnClick() => _battleProcedure?.BackMain();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopGuideRoutine();
        if (IsAlive(_guideArrow)) TweenManager.KillAll(_guideArrow);
    }
}
