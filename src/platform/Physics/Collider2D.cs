using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

/// <summary>Base of the 2D colliders. Offset and size are in the object's local units and follow its scale.
/// The collider joins the physics world while it is enabled on an active object.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;

    internal ColliderRecord? record;

    /// <summary>The body this collider belongs to (on its object or a parent), if any.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World-space axis-aligned box around the collider, from the current transform.</summary>
    public Bounds2D bounds
    {
        get
        {
            var g = ColliderGeometry.World(this);
            return g.Bounds();
        }
    }

    /// <summary>Whether the world point lies inside this collider (as the physics world sees it).</summary>
    public bool OverlapPoint(Vector2 point) => Physics2D.ColliderContains(this, point);

    protected internal override void OnEnable() => Physics2D.Register(this);
    protected internal override void OnDisable() => Physics2D.Unregister(this);
    protected internal override void OnDestroy() => Physics2D.Unregister(this);
}
