/*
 * Awake takes the scale the object was created with as the target, and OnEnable puts the start
 * scale back, so Update eases toward the target again after each enabling.
 */
using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Grows its object from a start scale to its template scale each time it is enabled.</summary>
public sealed class ScaleOnEnable : Component
{
    public Vector3 startScaleMultiplier = Vector3.Zero;
    private Vector3 targetScale, startScale;
    public float scaleSpeed = 1f;
    private bool inited;

    protected override void Awake()
    {
        var s = transform.localScale;
        startScale = Vector3.Cross(s, startScaleMultiplier);
        targetScale = s;
        transform.localScale = startScale;
        inited = true;
    }

    protected override void OnEnable()
    {
        // An enable that comes before Awake must not write the still unset, zero start scale.
        if (inited) transform.localScale = startScale;
    }

    protected override void Update()
    {
        var current = transform.localScale;
        var delta = targetScale - current;
        float max = scaleSpeed * Time.deltaTime;
        float len = delta.Length();
        // A gap no longer than this frame's step lands exactly on the target, so the scale can't
        // overshoot: at speed 1 and a 0.1 s frame, 0.05 left snaps.
        transform.localScale = len <= max || len == 0f ? targetScale : current + delta / len * max;
    }
}
