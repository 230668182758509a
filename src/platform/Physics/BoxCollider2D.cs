/*
 * Holds a box's full local size, which ColliderGeometry.World scales and halves.
 */
using System.Numerics;

namespace Updraft.Platform.Physics;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
}
