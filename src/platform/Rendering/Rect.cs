/*
 * Stores one corner and a size and derives the other edges, corners and centre on each read, so
 * changing x or y moves the whole rectangle. Width and height are expected to be non-negative:
 * with a negative width xMax lies below xMin and Contains accepts no point.
 */
using System.Numerics;

namespace Updraft.Platform.Rendering;

/// <summary>An axis-aligned rectangle: x, y is the bottom-left corner (screen space has y up).</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);

    /// <summary>
    /// All four edges count as inside, so a point on the border of two adjoining rectangles is in
    /// both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Strict comparisons: spans 0..10 and 10..20 only touch and do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>
    /// Turns corners into a size: MinMax(2, 3, 10, 8) has width 8 and height 5.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"Rect({x}, {y}, {width}, {height})";
}
