/*
 * Holds a capsule's full local size; direction picks the side taken as its length.
 */
using System.Numerics;

namespace Updraft.Platform.Physics;

public sealed class CapsuleCollider2D : Collider2D
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection2D direction = CapsuleDirection2D.Vertical;
}
