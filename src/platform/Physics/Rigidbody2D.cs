using System.Numerics;
using Updraft.Platform.Core;

namespace Updraft.Platform.Physics;

/// <summary>A 2D rigid body.</summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public bool freezeRotation;
    public Vector2 velocity;
    public float angularVelocity;
}
