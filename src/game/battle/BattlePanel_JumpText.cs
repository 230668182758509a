/*
 * Shows a pick-up's points at a fixed world position. BattlePanel.OnAddScore spawns a copy and
 * calls Init, which stores the position, starts a grow-then-fade sequence and activates the
 * object. LateUpdate projects the stored point onto the canvas again, so the label keeps its place
 * in the world as the camera moves, and the end of the sequence destroys the object.
 */
using System.Numerics;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Tweening;
using Updraft.Platform.UI;

namespace Updraft.Game.Battle;

/// <summary>The points of one pick-up: pops up at the pick-up, stays there while the camera climbs, fades
/// and goes.</summary>
public sealed class BattlePanel_JumpText : Component
{
    public const float PopScale = 40f;
    public const float PopTime = 0.4f;
    public const float FadeTime = 0.4f;

    [SerializeField] private AnimationCurve _scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] private Text? _text = null;
    [SerializeField] private Vector3 _targetPos;

    // Made once per copy; a pooled copy keeps it across its revivals.
    [NonSerialized] private readonly Action _destroySelf;

    public BattlePanel_JumpText() => _destroySelf = DestroySelf;

    public Vector3 TargetPos => _targetPos;
    public Text? Label => _text;

    public void Init(string str, Vector3 pos)
    {
        if (IsAlive(_text)) _text.text = str;
        _targetPos = pos;
        // A revived copy can still carry the scale of its last pop, so growth has to start again
        // from zero.
        transform.localScale = Vector3.Zero;
        var rt = GetComponent<RectTransform>();
        if (rt != null) UiSpace.MakeFree(rt);
        // This target is what lets KillAll(this) in OnDestroy find the sequence.
        var seq = TweenManager.Sequence().SetTarget(this);
        seq.Append(transform.TweenScale(PopScale, PopTime).SetEase(_scaleCurve));
        // Without a label the interval keeps the total at 0.4 + 0.4 = 0.8 seconds.
        if (IsAlive(_text)) seq.Append(_text.TweenColor(new Color(1f, 1f, 1f, 0f), FadeTime));
        else seq.AppendInterval(FadeTime);
        seq.OnComplete(_destroySelf);
        gameObject.SetActive(true);
        Follow();
    }

    private void DestroySelf() => Destroy(gameObject);

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var cam = Camera.main;
        var rt = GetComponent<RectTransform>();
        if (cam == null || rt == null) return;
        var screen = cam.WorldToScreenPoint(_targetPos);
        rt.anchoredPosition = UiSpace.ScreenToCanvas(gameObject, new Vector2(screen.X, screen.Y));
    }

    protected override void OnDestroy() => TweenManager.KillAll(this);
}
