using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

/// <summary>One ray or shape cast result. It is a hit when it names a collider; the default value means no contact.</summary>
public struct RaycastHit2D
{
    public Vector2 point;
    public Vector2 normal;
    /// <summary>Distance from the cast's origin to the hit (for shape casts, to the shape's centre at the hit).</summary>
    public float distance;
    /// <summary>Fraction of the cast length at the hit, 0..1.</summary>
    public float fraction;
    /// <summary>Centre of the cast shape at the hit (shape casts; the point for rays).</summary>
    public Vector2 centroid;
    public Collider2D? collider;

    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
