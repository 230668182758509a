/*
 * Stores two corners and derives centre, size and half size on demand. The constructor does not
 * sort them, so min must not exceed max on either axis.
 */
using System.Numerics;

namespace Updraft.Platform.Physics;

/// <summary>An axis-aligned box in the 2D physics plane, world units.</summary>
public readonly struct Bounds2D
{
    public Bounds2D(Vector2 min, Vector2 max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly Vector2 min;
    public readonly Vector2 max;
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;

    /// <summary>
    /// Edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    public override string ToString() => $"Bounds2D(min {min}, max {max})";
}
