using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

/// <summary>A 2D rigid body. Its colliders are those on its object and children without a nearer body.
/// After each physics step the body's pose drives the transform; moving the transform teleports the body.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public bool freezeRotation;

    private Vector2 _velocity;
    private float _angularVelocity;
    internal BodyRecord? record;

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 velocity
    {
        get => Physics2D.GetVelocity(this, _velocity);
        set { _velocity = value; Physics2D.SetVelocity(this, value); }
    }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float angularVelocity
    {
        get => Physics2D.GetAngularVelocity(this, _angularVelocity);
        set { _angularVelocity = value; Physics2D.SetAngularVelocity(this, value); }
    }

    public Vector2 position => new(transform.position.X, transform.position.Y);

    protected internal override void OnEnable() => Physics2D.RegisterBody(this);
    protected internal override void OnDisable() => Physics2D.UnregisterBody(this);
    protected internal override void OnDestroy() => Physics2D.UnregisterBody(this);
}
