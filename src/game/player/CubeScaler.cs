/*
 * Turns the body's vertical velocity into two blend factors on each physics step and scales two
 * model parts between defaultScale and stretchScale with them.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Squash and stretch of two model parts by vertical speed: rising stretches the upper part,
/// falling the lower one.</summary>
public sealed class CubeScaler : Component
{
    public Transform? upScaler;
    public Transform? downScaler;
    public Rigidbody2D? rigidbody;
    public Vector3 defaultScale = Vector3.One;
    public Vector3 stretchScale = Vector3.One;
    public float maxVelocity = 20f;
    public float minVelocity = 5f;
    public float upLerpValue;
    public float downLerpValue;

    protected override void FixedUpdate()
    {
        if (!IsAlive(rigidbody)) return;
        float vy = rigidbody.velocity.Y;
        float range = maxVelocity - minVelocity;
        // Equal limits would divide by zero below, so the parts keep their current scale.
        if (range == 0f) return;
        // With limits 5 and 20, a rise of 12.5 gives 7.5 / 15 = 0.5.
        upLerpValue = Math.Clamp((vy - minVelocity) / range, 0f, 1f);
        // Mirror image for falling: -12.5 gives -7.5 / -15 = 0.5. Between -5 and 5 both factors
        // are 0 and the parts rest at defaultScale.
        downLerpValue = Math.Clamp((vy + minVelocity) / (minVelocity - maxVelocity), 0f, 1f);
        if (IsAlive(upScaler)) upScaler.localScale = defaultScale + (stretchScale - defaultScale) * upLerpValue;
        if (IsAlive(downScaler)) downScaler.localScale = defaultScale + (stretchScale - defaultScale) * downLerpValue;
    }
}
