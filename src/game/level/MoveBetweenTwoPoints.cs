using System.Numerics;
using Updraft.Game.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Level;

/// <summary>Moves its object between two points relative to where it was created, following a curve of the
/// global physics clock, so every copy with the same settings moves in step.</summary>
public sealed class MoveBetweenTwoPoints : Component
{
    public Vector3 relativePos1;
    public Vector3 relativePos2;
    private Vector3 pos1, pos2;
    public AnimationCurve curve = new();
    public float loopTime;
    private float lerpValue;

    protected override void Awake()
    {
        var p = transform.position;
        pos1 = p + relativePos1;
        pos2 = p + relativePos2;
    }

    protected override void FixedUpdate()
    {
        // A zero loop time would put NaN into the position; hold the curve's start instead.
        float t = loopTime > 0f ? RunClock.fixedTime / loopTime : 0f;
        lerpValue = curve.Evaluate(t);
        transform.position = pos1 + (pos2 - pos1) * MathUtil.Clamp01(lerpValue);
    }
}
