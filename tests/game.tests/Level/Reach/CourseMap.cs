using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Tests.Level.Reach;

public enum PickupKind { Jump, Boost, Thrust }

/// <summary>A pick-up the climber can use: its trigger circle and what it does to the character.</summary>
public readonly record struct Pickup(PickupKind Kind, Vector2 Center, float Radius, string Name);

/// <summary>An axis-aligned box of the course: a wall column or a hazard.</summary>
public readonly record struct Box(Vector2 Min, Vector2 Max, string Name)
{
    public Vector2 Center => (Min + Max) * 0.5f;
}

/// <summary>The climbing-relevant part of a course, read from live objects: pick-ups, wall columns, hazards.</summary>
public sealed class CourseMap
{
    public List<Pickup> Pickups { get; } = new();
    public List<Box> Walls { get; } = new();
    public List<Box> Hazards { get; } = new();

    /// <summary>Reads everything under <paramref name="roots"/>; <paramref name="skip"/> objects (the dead zone) are left out.</summary>
    public static CourseMap Read(IEnumerable<GameObject> roots, params GameObject?[] skip)
    {
        var map = new CourseMap();
        map.Add(roots, skip);
        return map.Finish();
    }

    // Course objects are pooled: one object can leave the course and come back elsewhere as a new element.
    // An object counts again when it comes back after a read that did not find it.
    private HashSet<GameObject> _present = new();
    private HashSet<GameObject> _found = new();
    private readonly List<Box> _wallPieces = new();

    /// <summary>Adds what lies under <paramref name="roots"/>; call <see cref="Finish"/> before reading the lists.</summary>
    public void Add(IEnumerable<GameObject> roots, params GameObject?[] skip)
    {
        var map = this;
        var before = _present;
        var now = _found;
        now.Clear();
        int wall = Layers.NameToLayer("Wall");
        var wallBoxes = _wallPieces;
        foreach (var root in roots)
        {
            foreach (var t in root.GetComponentsInChildren<Transform>())
            {
                var go = t.gameObject;
                if (!go.activeInHierarchy || !now.Add(go) || before.Contains(go) || skip.Contains(go)) continue;
                var circle = go.GetComponent<CircleCollider2D>();
                float radius = circle == null ? 0.5f : circle.radius * MathF.Abs(t.lossyScale.X);
                var at = new Vector2(t.position.X, t.position.Y);
                if (go.GetComponent<JumpProp>() != null || go.GetComponent<DoubleProp>() != null)
                    map.Pickups.Add(new Pickup(PickupKind.Jump, at, radius, Name(go)));
                else if (go.GetComponent<ThrustProp>() != null) map.Pickups.Add(new Pickup(PickupKind.Thrust, at, radius, Name(go)));
                else if (go.GetComponent<EndThrustProp>() != null) map.Pickups.Add(new Pickup(PickupKind.Boost, at, radius, Name(go)));
                if (go.GetComponent<DamageZone>() != null)
                    foreach (var c in go.GetComponents<Collider2D>()) map.Hazards.Add(Of(c, Name(go)));
                else if (go.layer == wall)
                    foreach (var c in go.GetComponents<Collider2D>())
                        if (!c.isTrigger) wallBoxes.Add(Of(c, Name(go)));
            }
        }
        (_present, _found) = (now, before);
    }

    /// <summary>Adds one wall piece by hand (fixtures); pieces stacked edge to edge join into a column.</summary>
    public void AddWallPiece(Box piece) => _wallPieces.Add(piece);

    public CourseMap Finish()
    {
        Pickups.Sort((a, b) => a.Center.Y.CompareTo(b.Center.Y));
        Hazards.Sort((a, b) => a.Min.Y.CompareTo(b.Min.Y));
        Walls.Clear();
        Walls.AddRange(MergeColumns(_wallPieces));
        Walls.Sort((a, b) => a.Min.Y.CompareTo(b.Min.Y));
        return this;
    }

    private static string Name(GameObject go)
    {
        var p = go.transform.parent;
        return p == null ? go.name : $"{p.gameObject.name}/{go.name}";
    }

    private static Box Of(Collider2D c, string name) => new(c.bounds.min, c.bounds.max, name);

    /// <summary>Pieces stacked edge to edge in one column climb as one wall.</summary>
    private static IEnumerable<Box> MergeColumns(List<Box> boxes)
    {
        boxes.Sort((a, b) => a.Min.X != b.Min.X ? a.Min.X.CompareTo(b.Min.X) : a.Min.Y.CompareTo(b.Min.Y));
        Box? open = null;
        foreach (var b in boxes)
        {
            // The pieces of one column share their x exactly; sorted by x then y, a column's pieces follow each other.
            if (open is { } o && o.Min.X == b.Min.X && o.Max.X == b.Max.X && b.Min.Y >= o.Min.Y && b.Min.Y <= o.Max.Y + 1e-3f)
            {
                open = o with { Max = new Vector2(o.Max.X, MathF.Max(o.Max.Y, b.Max.Y)) };
                continue;
            }
            if (open is { } done) yield return done;
            open = b;
        }
        if (open is { } last) yield return last;
    }

    public float Top => MathF.Max(Pickups.Count == 0 ? 0f : Pickups[^1].Center.Y, Walls.Count == 0 ? 0f : Walls.Max(w => w.Max.Y));
}
