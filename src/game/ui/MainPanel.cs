using System.Collections;
using System.Globalization;
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Pilot;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Game.Services;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>The menu over the frozen course: start, the two skin browsers, missions with their red point,
/// settings and the free-diamonds advertisement. Its four button groups slide in from the edges whenever it
/// is shown and slide out before it hands over.</summary>
public sealed class MainPanel : PanelBase
{
    public const float EnterTime = 0.5f;
    public const float ExitTime = 0.3f;
    /// <summary>How far outside its home a group starts its entry, in canvas units (well off-screen).</summary>
    public const float EnterShift = 800f;
    /// <summary>Where the exit animation sends the groups, in canvas units from their parents' centre.</summary>
    public const float ExitDistance = 1000f;
    public const int AdReward = 200;
    public const float RedPointPeriod = 1f;

    public Transform? LBtnGroup, RBtnGroup, BBtnGroup, TBtnGroup;
    public GameObject? RedPoint;
    public Text? diamondText;
    public Button? adBtn;

    [NonSerialized] private BattleProcedure? _battleProcedure;
    [NonSerialized] public Vector3 oldTPos, oldBPos, oldLPos, oldRPos;
    [NonSerialized] public float timer;
    [NonSerialized] private int _shownDiamonds = int.MinValue;
    [NonSerialized] private bool _handingOver;
    [NonSerialized] private bool _homesRecorded;

    public BattleProcedure? Procedure => _battleProcedure;

    [NonSerialized] private bool _noticeChecked;

    public void OnOpen(BattleProcedure battleProcedure)
    {
        _battleProcedure = battleProcedure;
        UpdateRedPoint();
    }

    public override void Show()
    {
        base.Show();
        _handingOver = false;
        StartCoroutine(waitShowAnimator());
    }

    private IEnumerator waitShowAnimator()
    {
        yield return null;
        // Recorded once per menu; a flag rather than a zero test, since a group may well sit at its origin.
        if (!_homesRecorded)
        {
            _homesRecorded = true;
            oldTPos = LocalOf(TBtnGroup);
            oldBPos = LocalOf(BBtnGroup);
            oldLPos = LocalOf(LBtnGroup);
            oldRPos = LocalOf(RBtnGroup);
        }
        Enter(TBtnGroup, new Vector3(0f, EnterShift, 0f), oldTPos);
        Enter(BBtnGroup, new Vector3(0f, -EnterShift, 0f), oldBPos);
        Enter(LBtnGroup, new Vector3(-EnterShift, 0f, 0f), oldLPos);
        Enter(RBtnGroup, new Vector3(EnterShift, 0f, 0f), oldRPos);
    }

    private static Vector3 LocalOf(Transform? t) => IsAlive(t) ? t.localPosition : Vector3.Zero;

    private static void Enter(Transform? group, Vector3 shift, Vector3 home)
    {
        if (!IsAlive(group)) return;
        TweenManager.KillAll(group);
        group.localPosition += shift;
        group.TweenLocalPosition(new Vector3(home.X, home.Y, 0f), MenuMotion.Time(EnterTime));
    }

    /// <summary>Sends the four groups off the edges; <paramref name="callBack"/> runs when the right one is out.</summary>
    public void CloseAnimator(Action? callBack)
    {
        Exit(TBtnGroup, 1, ExitDistance);
        Exit(BBtnGroup, 1, -ExitDistance);
        Exit(LBtnGroup, 0, -ExitDistance);
        var right = Exit(RBtnGroup, 0, ExitDistance);
        if (right != null) right.OnComplete(() => callBack?.Invoke());
        else callBack?.Invoke();
    }

    private static Tweener? Exit(Transform? group, int axis, float to)
    {
        if (!IsAlive(group)) return null;
        TweenManager.KillAll(group);
        return group.TweenLocalAxis(axis, to, MenuMotion.Time(ExitTime));
    }

    protected override void Update()
    {
        // A save file that could not be read is told once, over the first menu the player sees; the pilot
        // reads the log instead and would find the message between it and the start button.
        if (!_noticeChecked)
        {
            _noticeChecked = true;
            var notice = ArchiveManager.Inst.TakeStartNotice();
            if (notice != null && AutoPilot.Current == null) UIManager.Open(NoticePanel.PanelName, false, NoticePanel.SaveTitle, notice);
        }
        int diamonds = ArchiveManager.Inst.ArchiveData?.GlobaData?.Diamond ?? 0;
        if (diamonds != _shownDiamonds && IsAlive(diamondText))
        {
            _shownDiamonds = diamonds;
            diamondText.text = diamonds.ToString(CultureInfo.InvariantCulture);
        }
        timer += Time.unscaledDeltaTime;
        if (timer > RedPointPeriod)
        {
            timer = 0f;
            UpdateRedPoint();
        }
    }

    /// <summary>Lights the red point at the first mission whose reward waits; with none, the advertisement
    /// button shows exactly when an advertisement is ready.</summary>
    public void UpdateRedPoint()
    {
        var missions = ArchiveManager.Inst.ArchiveData?.MissionData;
        if (missions != null)
        {
            foreach (var m in missions.MissionDatas)
            {
                if (missions.CompleteMissions.Contains(m.Id)) continue;
                if (!ArchiveManager.Inst.CheckMissionIsComplete(m.Id)) continue;
                if (IsAlive(RedPoint)) RedPoint.SetActive(true);
                return;
            }
        }
        if (IsAlive(RedPoint)) RedPoint.SetActive(false);
        if (IsAlive(adBtn)) adBtn.gameObject.SetActive(SDKManager.Inst.IsRewardedAdReady);
    }

    public void OnStartBtnClick()
    {
        if (_handingOver) return;
        _handingOver = true;
        if (IsAlive(_canvasGroup)) _canvasGroup.interactable = false;
        var procedure = _battleProcedure;
        CloseAnimator(() => procedure?.StartGame());
    }

    public void OnSceneBtnClick() => OpenSkinPanel(SkinType.Scene);

    public void OnRoleBtnClick() => OpenSkinPanel(SkinType.Role);

    private void OpenSkinPanel(SkinType type)
    {
        if (_handingOver) return;
        _handingOver = true;
        CloseAnimator(() =>
        {
            _handingOver = false;
            // Without the skin panel the menu comes back rather than leaving the player with empty edges.
            if (UIManager.Open("SelectSkinPanel", true, type) == null && IsAlive(this) && IsShow) StartCoroutine(waitShowAnimator());
        });
    }

    public void OnOpenMissionPanel() => UIManager.Open("MissionPanel", false);

    public void OnOpenRecordsPanel() => UIManager.Open(RecordsPanel.PanelName, false);

    public void OnOpenSettingPanel() => UIManager.Open("SettingPanel", true, false);

    public void OnAdBtnClick()
    {
        SDKManager.Inst.ReportEvent("MainPanelAdBtn");
        if (!SDKManager.Inst.IsRewardedAdReady) return;
        SDKManager.Inst.ShowRewardedAd(ok =>
        {
            if (ok) ArchiveManager.Inst.ChangeDiamond(AdReward, Vector3.Zero);
        });
    }
}
