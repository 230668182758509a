using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

/// <summary>Base of the 2D colliders. Offset and size are in the object's local units and follow its scale.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>The body this collider belongs to (on its object or a parent), if any.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();
}
