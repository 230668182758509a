using System.Numerics;

namespace Updraft.Platform.Physics;

internal enum ContactKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

/// <summary>A contact change seen inside the solver step, delivered after it.</summary>
internal struct ContactEvent
{
    public Collider2D self;
    public Collider2D other;
    public ContactKind kind;
    public Vector2 normal;
    public Vector2 point;
    public Vector2 relativeVelocity;
}
