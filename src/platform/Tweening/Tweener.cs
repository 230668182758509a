/*
 * Blends a Vector4 from a start to an end value and writes it to whatever the kind selects. The
 * base class's Goto calls Begin once, when the delay has passed, and then Render for each
 * position; Render eases the position and passes the blend to Write. Read and Write must pack each
 * kind alike, with single numbers in X. Instances are pooled, so ResetState has to clear what the
 * previous use left.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tweening;

/// <summary>A tween of one value (a position, a scale, a colour, an alpha or any float) from its value at
/// the start to an end value. The start value is read when the delay has passed.</summary>
public sealed class Tweener : Tween
{
    internal TweenKind kind;
    internal Transform? transform;
    internal RectTransform? rectTransform;
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal int axis;
    internal Vector4 from, to;
    /// <summary>
    /// A separate flag, since a zero start value is valid too.
    /// </summary>
    internal bool hasFrom;

    /// <summary>Starts from <paramref name="value"/> instead of the value found when the tween begins.</summary>
    public Tweener From(float value) { from = new Vector4(value); hasFrom = true; return this; }

    /// <summary>
    /// W is 0 and the kind is not checked, so on a colour tween this overload starts alpha at 0.
    /// </summary>
    public Tweener From(Vector3 value) { from = new Vector4(value, 0f); hasFrom = true; return this; }

    public Tweener From(Color value) { from = new Vector4(value.r, value.g, value.b, value.a); hasFrom = true; return this; }

    internal override void Begin()
    {
        if (hasFrom) { Write(from); return; }
        // Read once per use: later cycles blend from this same value, even if the target has moved
        // since.
        from = Read();
    }

    internal override void Render(float pos)
    {
        // A zero duration counts as the end of the ease, which avoids 0 / 0; otherwise 0.15 of 0.3
        // seconds gives 0.5.
        float t = duration > 0f ? pos / duration : 1f;
        float e = EaseFunctions.Evaluate(ease, t, curve);
        // The blend is not clamped: from 0 to 10, an e of 1.1 writes 11.
        Write(from + (to - from) * e);
    }

    private bool TargetGone()
    {
        switch (kind)
        {
            case TweenKind.Position:
            case TweenKind.LocalPosition:
            case TweenKind.LocalAxis:
            case TweenKind.LocalScale: return !Core.Object.IsAlive(transform);
            case TweenKind.AnchoredPosition: return !Core.Object.IsAlive(rectTransform);
            case TweenKind.GraphicColor:
            case TweenKind.GraphicAlpha: return !Core.Object.IsAlive(graphic);
            case TweenKind.GroupAlpha: return !Core.Object.IsAlive(group);
            default: return false;
        }
    }

    private Vector4 Read()
    {
        // The value does not matter here, since the Write in the next Render finds the target gone
        // and ends the tween.
        if (TargetGone()) return default;
        switch (kind)
        {
            case TweenKind.Position: return new Vector4(transform!.position, 0f);
            case TweenKind.LocalPosition: return new Vector4(transform!.localPosition, 0f);
            case TweenKind.LocalAxis: return new Vector4(Axis(transform!.localPosition, axis));
            case TweenKind.LocalScale: return new Vector4(transform!.localScale, 0f);
            case TweenKind.AnchoredPosition: return new Vector4(rectTransform!.anchoredPosition, 0f, 0f);
            case TweenKind.GraphicColor: { var c = graphic!.color; return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.GraphicAlpha: return new Vector4(graphic!.color.a);
            case TweenKind.GroupAlpha: return new Vector4(group!.alpha);
            case TweenKind.Float: return new Vector4(getter!());
            default: return default;
        }
    }

    private void Write(Vector4 v)
    {
        // Abandon marks the tween killed, and Goto checks that after Render, so it runs neither
        // onUpdate nor onComplete.
        if (TargetGone()) { Abandon(); return; }
        switch (kind)
        {
            case TweenKind.Position: transform!.position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: transform!.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalAxis:
            {
                // Reads the position afresh so the other two axes keep what other code or tweens
                // gave them.
                var p = transform!.localPosition;
                if (axis == 0) p.X = v.X; else if (axis == 1) p.Y = v.X; else p.Z = v.X;
                transform.localPosition = p;
                break;
            }
            case TweenKind.LocalScale: transform!.localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchoredPosition: rectTransform!.anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.GraphicColor: graphic!.color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha: { var c = graphic!.color; c.a = v.X; graphic.color = c; break; }
            case TweenKind.GroupAlpha: group!.alpha = v.X; break;
            case TweenKind.Float: setter!(v.X); break;
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    internal override void ResetState()
    {
        base.ResetState();
        // Dropping the references also keeps a pooled tweener from holding its old target and
        // delegates in memory.
        kind = TweenKind.None; transform = null; rectTransform = null; graphic = null; group = null;
        getter = null; setter = null; axis = 0; from = to = default; hasFrom = false;
    }
}
