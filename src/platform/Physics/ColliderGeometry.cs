using System.Numerics;

namespace Updraft.Platform.Physics;

internal enum ShapeKind { Box, Circle, Capsule }

/// <summary>A collider's shape placed in some frame (world, or a body's local frame).</summary>
internal struct ColliderGeometry
{
    public const float MinExtent = 0.001f;

    public ShapeKind kind;
    public Vector2 center;
    /// <summary>Radians, counter-clockwise.</summary>
    public float angle;
    /// <summary>Box: half extents. Capsule: x unused, y = half length of the straight part.</summary>
    public Vector2 half;
    public float radius;
    /// <summary>Capsule: true when the straight part runs along the local y axis.</summary>
    public bool vertical;

    public static ColliderGeometry World(Collider2D c)
    {
        var t = c.transform;
        var s = t.lossyScale;
        var p = t.TransformPoint(new Vector3(c.offset, 0f));
        var right = t.right;
        var g = new ColliderGeometry { center = new Vector2(p.X, p.Y), angle = MathF.Atan2(right.Y, right.X) };
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        switch (c)
        {
            case BoxCollider2D b:
                g.kind = ShapeKind.Box;
                g.half = new Vector2(MathF.Abs(b.size.X) * sx * 0.5f, MathF.Abs(b.size.Y) * sy * 0.5f);
                break;
            case CircleCollider2D ci:
                g.kind = ShapeKind.Circle;
                g.radius = MathF.Abs(ci.radius) * MathF.Max(sx, sy);
                break;
            case CapsuleCollider2D cap:
            {
                float w = MathF.Abs(cap.size.X) * sx, h = MathF.Abs(cap.size.Y) * sy;
                g.vertical = cap.direction == CapsuleDirection2D.Vertical;
                float along = g.vertical ? h : w, across = g.vertical ? w : h;
                g.radius = across * 0.5f;
                float seg = along * 0.5f - g.radius;
                if (seg <= 1e-5f) { g.kind = ShapeKind.Circle; g.radius = MathF.Max(along, across) * 0.5f; }
                else { g.kind = ShapeKind.Capsule; g.half = new Vector2(0, seg); }
                break;
            }
            default:
                g.kind = ShapeKind.Circle;
                g.radius = 0.5f;
                break;
        }
        // The physics library rejects empty shapes; a collapsed collider keeps a speck of size.
        if (g.radius < MinExtent && g.kind != ShapeKind.Box) g.radius = MinExtent;
        return g;
    }

    /// <summary>The same shape seen from a frame at <paramref name="origin"/> turned by <paramref name="frameAngle"/>.</summary>
    public readonly ColliderGeometry ToLocal(Vector2 origin, float frameAngle)
    {
        var g = this;
        float c = MathF.Cos(-frameAngle), s = MathF.Sin(-frameAngle);
        var d = center - origin;
        g.center = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        g.angle = angle - frameAngle;
        return g;
    }

    /// <summary>Unit direction of the capsule's straight part (or the box's local x axis turned).</summary>
    public readonly Vector2 Axis()
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return vertical ? new Vector2(-s, c) : new Vector2(c, s);
    }

    public readonly Bounds2D Bounds()
    {
        switch (kind)
        {
            case ShapeKind.Box:
            {
                float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
                var e = new Vector2(c * half.X + s * half.Y, s * half.X + c * half.Y);
                return new Bounds2D(center - e, center + e);
            }
            case ShapeKind.Capsule:
            {
                var a = Axis() * half.Y;
                var e = new Vector2(MathF.Abs(a.X) + radius, MathF.Abs(a.Y) + radius);
                return new Bounds2D(center - e, center + e);
            }
            default:
                return new Bounds2D(center - new Vector2(radius), center + new Vector2(radius));
        }
    }

    public readonly float Area() => kind switch
    {
        ShapeKind.Box => 4f * half.X * half.Y,
        ShapeKind.Capsule => MathF.PI * radius * radius + 4f * radius * half.Y,
        _ => MathF.PI * radius * radius,
    };

    /// <summary>Second moment of area about the centre, per unit mass.</summary>
    public readonly float InertiaPerMass() => kind switch
    {
        ShapeKind.Box => (4f * half.X * half.X + 4f * half.Y * half.Y) / 12f,
        ShapeKind.Capsule => (radius * radius) * 0.5f + (half.Y * half.Y) / 3f,
        _ => radius * radius * 0.5f,
    };

    public readonly bool NearlyEquals(in ColliderGeometry o)
    {
        const float e = 1e-6f;
        return kind == o.kind && vertical == o.vertical
            && MathF.Abs(center.X - o.center.X) < e && MathF.Abs(center.Y - o.center.Y) < e
            && MathF.Abs(angle - o.angle) < e && MathF.Abs(half.X - o.half.X) < e && MathF.Abs(half.Y - o.half.Y) < e
            && MathF.Abs(radius - o.radius) < e;
    }
}
