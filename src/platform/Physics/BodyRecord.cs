using Updraft.Platform.Core;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Updraft.Platform.Physics;

/// <summary>One physics body: a rigid body's, or a lone static one for a collider without a body.</summary>
internal sealed class BodyRecord
{
    public required AetherBody body;
    public Rigidbody2D? rb;
    public required Transform host;
    public readonly List<ColliderRecord> colliders = new();
    public int generation;
    public int version = int.MinValue;
    public System.Numerics.Vector2 lastPos;
    public float lastAngle;
    public RigidbodyType2D type;
    public float mass;
    public bool freeze;
}
