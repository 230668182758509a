using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.UI;

/// <summary>Base of every full-screen panel: fades in with input held until the fade ends, adapts its
/// canvas to the screen's aspect and, during a run, draws through the battle camera.</summary>
public class PanelBase : Component
{
    public const float FadeTime = 0.3f;
    public const float BattlePlaneDistance = 2f;

    public bool isShowAssetBar;

    [NonSerialized] protected Canvas? _canvas;
    [NonSerialized] protected CanvasGroup? _canvasGroup;
    [NonSerialized] protected CanvasScaler? _canvasScaler;
    [NonSerialized] private bool _found;

    public bool IsShow { get; protected set; }

    /// <summary>Shown and still fading in: its buttons take input once the fade ends.</summary>
    public bool IsFadingIn { get; private set; }

    public virtual void Show()
    {
        gameObject.SetActive(true);
        IsShow = true;
        if (!_found)
        {
            _found = true;
            _canvas = GetComponent<Canvas>() ?? GetComponentInChildren<Canvas>(true);
            _canvasScaler = GetComponent<CanvasScaler>() ?? GetComponentInChildren<CanvasScaler>(true);
            _canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        }

        var group = _canvasGroup!;
        // A fade from an earlier show must not make the panel interactive early.
        TweenManager.KillAll(group);
        group.interactable = false;
        group.alpha = 0f;
        IsFadingIn = true;
        group.TweenAlpha(1f, MenuMotion.Time(FadeTime)).OnComplete(() =>
        {
            group.interactable = true;
            IsFadingIn = false;
        });

        if (IsAlive(_canvasScaler)) UIAutoCanvasScaler.Apply(_canvasScaler);

        if (IsAlive(_canvas) && !IsAlive(_canvas.worldCamera) && ProcedureManager.Inst?.CurrentProcedure is BattleProcedure)
        {
            var cam = BattleCameraCamera();
            if (cam != null)
            {
                _canvas.renderMode = RenderMode.ScreenSpaceCamera;
                _canvas.worldCamera = cam;
                _canvas.planeDistance = BattlePlaneDistance;
            }
        }
    }

    public virtual void Hide()
    {
        gameObject.SetActive(false);
        IsShow = false;
        IsFadingIn = false;
        if (IsAlive(_canvasGroup))
        {
            TweenManager.KillAll(_canvasGroup);
            _canvasGroup.interactable = false;
        }
    }

    // The play camera is the scene's main camera.
    private static Camera? BattleCameraCamera() => Camera.main;

    protected override void Awake()
    {
        if (isShowAssetBar) AssetPanel.Inst?.ShowAsset();
    }

    protected override void OnDestroy()
    {
        StopFollowingResize();
        if (isShowAssetBar) AssetPanel.Inst?.HideAsset();
    }

    [NonSerialized] private Action? _onResize;

    // A panel left open while the window changes shape (a resize, full screen) lays out as one opened at
    // the new shape would; a hidden one catches up when it is shown again.
    protected override void OnEnable() => Screen.ResolutionChanged += _onResize ??= FollowResize;

    protected override void OnDisable() => StopFollowingResize();

    private void StopFollowingResize()
    {
        if (_onResize != null) Screen.ResolutionChanged -= _onResize;
    }

    private void FollowResize()
    {
        if (IsAlive(_canvasScaler)) UIAutoCanvasScaler.Apply(_canvasScaler);
    }
}
