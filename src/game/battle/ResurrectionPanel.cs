using Updraft.Game.Core;
using Updraft.Game.Services;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The one revive offer of a run. The game stays paused while it exists; the decline button
/// appears after a second and can be used from 1.5 s on.</summary>
public sealed class ResurrectionPanel : PanelBase
{
    public const float CloseDelay = 1f;
    public const float CloseFade = 0.5f;

    [SerializeField] private CanvasGroup? _closeBtn = null;
    [NonSerialized] private Action<bool>? _callBack;

    public CanvasGroup? CloseButton => _closeBtn;

    // Replaces the base creation work: this panel never wants the diamond bar.
    protected override void Awake()
    {
        SDKManager.Inst.ReportEvent("ResurrectionPanel");
        TimeManager.Inst.Pause();
        if (!IsAlive(_closeBtn)) return;
        var group = _closeBtn;
        group.interactable = false;
        group.alpha = 0f;
        group.TweenAlpha(1f, CloseFade).SetDelay(CloseDelay).OnComplete(() => group.interactable = true);
    }

    protected override void OnDestroy() => TimeManager.Inst.UnPause();

    public void OnOpen(Action<bool> callBack) => _callBack = callBack;

    public void OnYesBtnClick() => Answer(true);

    public void OnNoBtnClick() => Answer(false);

    private void Answer(bool yes)
    {
        var cb = _callBack;
        // One answer per offer, however fast the clicks come.
        _callBack = null;
        UIManager.Close();
        cb?.Invoke(yes);
    }
}
