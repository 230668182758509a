/*
 * Carries the data of one contact, filled in through internal setters. The object and rigid body
 * are looked up through collider on each read, so collider must be set first.
 */
using System.Numerics;

namespace Updraft.Platform.Physics;

/// <summary>What a collision-entry callback receives.</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public Core.GameObject gameObject => collider.gameObject;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public Vector2 normal { get; internal set; }
    public Vector2 point { get; internal set; }
    public Vector2 relativeVelocity { get; internal set; }
}
