/*
 * Holds a local radius, which ColliderGeometry.World multiplies by the larger axis scale.
 */
namespace Updraft.Platform.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}
