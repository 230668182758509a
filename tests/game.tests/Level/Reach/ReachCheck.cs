using System.Numerics;
using Updraft.Game.Level;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>How the character meets the pick-up that launches it: from below while rising (its box just touching
/// the trigger, the lowest launch) or at the top of its arc, level with the pick-up.</summary>
public enum ContactMode { Rising, Top }

public sealed record ReachResult(bool Passed, float Highest, int Reached, string Detail);

/// <summary>Can the character climb a course from the starting ground to a goal height? A search over the course's
/// pick-ups and wall columns: from each one the character flies the measured arc of its launch, steered at most
/// as far sideways as full drag carries it, and may meet any pick-up or wall it can get to before falling back
/// below its launch height, along a path clear of hazards.</summary>
public sealed class ReachCheck
{
    /// <summary>Longest thrust the check follows looking for an end marker.</summary>
    public const float MaxThrustRise = 60f;

    /// <summary>How far below a wall's top the search also lets the character steer off the face.</summary>
    public const float WallExitSpan = 3f;

    /// <summary>How deep the body must reach into a pick-up's trigger for the check to count it as met. Pressed
    /// against a side bar the trigger still fires at a few thousandths, but a player (or the pilot) steering at
    /// a pick-up that far out only grazes it by luck.</summary>
    public const float MinOverlap = 0.04f;

    private readonly CourseMap _map;
    private readonly ClimbEnvelope _e;
    private readonly ContactMode _mode;
    private readonly float[] _pickupY;
    private readonly float[] _hazardMinY;
    private readonly float _hazardHalf;

    private ReachCheck(CourseMap map, ClimbEnvelope e, ContactMode mode, float? bound)
    {
        Bound = bound ?? SideBound;
        _map = map;
        _e = e;
        _mode = mode;
        _pickupY = map.Pickups.Select(p => p.Center.Y).ToArray();
        _hazardMinY = map.Hazards.Select(h => h.Min.Y).ToArray();
        // Hazards meet the body at rest size, as after a climb; the grid corridor test covers its largest size.
        _hazardHalf = e.BodyHalf;
    }

    /// <summary>Searches from the starting ground up to <paramref name="goalY"/>; <paramref name="bound"/> is the
    /// side bars' inner face, the shipped one by default.</summary>
    public static ReachResult Run(CourseMap map, ClimbEnvelope e, ContactMode mode, float goalY, float? bound = null)
        => new ReachCheck(map, e, mode, bound).Search(goalY);

    /// <summary>The pick-ups no body inside the side bars can meet with <see cref="MinOverlap"/>, from beside them
    /// or from anywhere around them clear of walls and hazards, at rest size (and, for end markers, with the
    /// thrust's collider). Whatever the search finds, such a pick-up is content no one can use.</summary>
    public static List<Pickup> Untouchable(CourseMap map, ClimbEnvelope e, float? bound = null)
    {
        var check = new ReachCheck(map, e, ContactMode.Top, bound);
        return map.Pickups.Where(p => !check.CanMeet(p) && (p.Kind != PickupKind.Boost || !check.ThrustCanMeet(p))).ToList();
    }

    /// <summary>Whether some spot clear of walls and hazards, inside the side bars, meets the trigger: the free x
    /// of the body at heights across the trigger, against the band of x that meets it there.</summary>
    private bool CanMeet(Pickup p)
    {
        float h = _e.BodyHalf, r = Reach(p);
        var free = new List<(float lo, float hi)>();
        for (float dy = -(h + r); dy <= h + r + 1e-4f; dy += 0.05f)
        {
            free.Clear();
            free.Add((-Bound + h, Bound - h));
            Cut(free, p.Center.Y + dy, _hazardHalf, h);
            float gap = MathF.Max(MathF.Abs(dy) - h, 0f);
            if (gap > r) continue;
            float tol = h + MathF.Sqrt(r * r - gap * gap);
            if (Overlaps(free, p.Center.X - tol, p.Center.X + tol)) return true;
        }
        return false;
    }

    /// <summary>Whether one launch from pick-up <paramref name="from"/> gets the character to pick-up <paramref name="to"/>.</summary>
    public static bool CanHop(CourseMap map, ClimbEnvelope e, ContactMode mode, int from, int to, float? bound = null)
        => new ReachCheck(map, e, mode, bound).Next(new Node(from, false, false, 0)).Any(n => !n.IsWall && n.Index == to);

    private readonly record struct Node(int Index, bool Thrusting, bool IsWall, int Face);

    private readonly record struct Launch(Vector2 From, Arc Arc, float Floor, bool AnyX);

    private ReachResult Search(float goalY)
    {
        var seen = new HashSet<Node>();
        var queue = new Queue<Node>();
        float highest = 0f;
        string highestName = "the starting ground";
        // The starting ground spans the course: the character bounces on it and can stand under anything, but the
        // bounce starts a little above it.
        foreach (var n in Targets(new Launch(new Vector2(0f, _e.GroundBounce), _e.Jump, _e.GroundBounce, true)))
            if (seen.Add(n)) queue.Enqueue(n);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            var (y, name) = Where(node);
            if (y > highest) (highest, highestName) = (y, name);
            if (y >= goalY) return new ReachResult(true, y, seen.Count, $"reached {name} at {y:F1}");
            foreach (var next in Next(node))
                if (seen.Add(next)) queue.Enqueue(next);
        }
        var above = _map.Pickups.Where(p => p.Center.Y > highest).Select(p => $"{p.Name} at ({p.Center.X:F1}, {p.Center.Y:F1})")
            .Concat(_map.Walls.Where(w => w.Min.Y > highest).Select(w => $"wall {w.Name} at ({w.Center.X:F1}, {w.Min.Y:F1})"))
            .Take(3);
        return new ReachResult(false, highest, seen.Count,
            $"stuck at {highestName} ({highest:F1}) below the goal {goalY:F1}; next above: {string.Join(", ", above)}");
    }

    private (float y, string name) Where(Node n)
    {
        if (n.IsWall) return (_map.Walls[n.Index].Max.Y, "wall " + _map.Walls[n.Index].Name);
        var p = _map.Pickups[n.Index];
        return (p.Center.Y, p.Name);
    }

    private IEnumerable<Node> Next(Node n)
    {
        if (n.IsWall)
        {
            // Climbs the column and flies off its top, or steers away from the face a little lower.
            var w = _map.Walls[n.Index];
            float face = n.Face < 0 ? w.Min.X - _e.BodyHalf : w.Max.X + _e.BodyHalf;
            var all = new List<Node>();
            for (float below = 0f; below <= WallExitSpan && w.Max.Y - below >= w.Min.Y; below += 1f)
                all.AddRange(Targets(new Launch(new Vector2(face, w.Max.Y - below), _e.WallExit, w.Max.Y - below, false), n.Index));
            return all.Distinct();
        }
        var p = _map.Pickups[n.Index];
        switch (p.Kind)
        {
            case PickupKind.Thrust:
                return Thrust(Contact(p, _e.BodyHalf));
            case PickupKind.Boost:
            {
                // Met while thrusting, the wider thrust collider touches it first.
                var from = n.Thrusting ? OutOfWalls(p.Center - new Vector2(0f, p.Radius + _e.ThrustRadius)) : Contact(p, _e.BodyHalf);
                return Targets(new Launch(from, _e.Boost, from.Y, false));
            }
            default:
            {
                var from = Contact(p, _e.BodyHalf);
                return Targets(new Launch(from, _e.Jump, from.Y, false));
            }
        }
    }

    /// <summary>Where the body is when it touches a pick-up: rising, just below it (the lowest launch); at the top
    /// of its arc, level with it. A spot in a hazard or a wall cannot be where a live character touched it, so the
    /// nearest free spot within touching distance is taken instead.</summary>
    private Vector2 Contact(Pickup p, float h)
    {
        // Rising, the trigger fires at the first touch (the body's skin reaches into it), so the lowest launch is
        // with the full radius; the overlap the check asks for is about steering sideways into it.
        var nominal = p.Center + Nominal(p, h);
        if (MathF.Abs(nominal.X) <= Bound - h && !InHazard(nominal, _hazardHalf) && !InWall(nominal)) return nominal;
        return ContactSpot(p, h) ?? OutOfWalls(nominal);
    }

    private Vector2 Nominal(Pickup p, float h)
        => _mode == ContactMode.Rising ? new Vector2(0f, -(p.Radius + h)) : Vector2.Zero;

    /// <summary>The free spot nearest the nominal one where the body meets the trigger, or none.</summary>
    private Vector2? ContactSpot(Pickup p, float h)
    {
        float r = Reach(p), reach = r + h;
        var nominal = Nominal(p, h);
        Vector2? best = null;
        for (float dy = -reach; dy <= reach + 1e-4f; dy += reach / 4f)
            for (float dx = -reach; dx <= reach + 1e-4f; dx += reach / 4f)
            {
                var o = new Vector2(dx, dy);
                // Only spots that meet the trigger, and when rising only spots at or below the nominal's level band.
                float gx = MathF.Max(MathF.Abs(dx) - h, 0f), gy = MathF.Max(MathF.Abs(dy) - h, 0f);
                if (gx * gx + gy * gy > r * r + 1e-4f) continue;
                var c = p.Center + o;
                if (MathF.Abs(c.X) > Bound - h || InHazard(c, _hazardHalf) || InWall(c)) continue;
                if (best is not { } b || (o - nominal).LengthSquared() < (b - p.Center - nominal).LengthSquared()) best = c;
            }
        // The grid's steps can miss the one column beside a side bar where a pick-up out there is met.
        if (best is null)
        {
            float edge = Bound - h, x = Math.Clamp(p.Center.X, -edge, edge), gx = MathF.Max(MathF.Abs(x - p.Center.X) - h, 0f);
            var c = new Vector2(x, p.Center.Y);
            if (gx <= r && !InHazard(c, _hazardHalf) && !InWall(c)) best = c;
        }
        return best;
    }

    /// <summary>A trigger counts as met only this deep: its radius less <see cref="MinOverlap"/>.</summary>
    private static float Reach(Pickup p) => p.Radius - MinOverlap;

    /// <summary>Whether a thrust's collider can meet an end marker from some spot inside the side bars where the
    /// body stands clear of walls and the collider clear of hazards.</summary>
    private bool ThrustCanMeet(Pickup p)
    {
        float h = _e.BodyHalf, reach = _e.ThrustRadius + Reach(p);
        var free = new List<(float lo, float hi)>();
        for (float dy = -reach; dy <= reach + 1e-4f; dy += 0.05f)
        {
            free.Clear();
            free.Add((-Bound + h, Bound - h));
            Cut(free, p.Center.Y + dy, _hazardHalf, h, _e.ThrustRadius);
            float tol = MathF.Sqrt(MathF.Max(reach * reach - dy * dy, 0f));
            if (Overlaps(free, p.Center.X - tol, p.Center.X + tol)) return true;
        }
        return false;
    }

    /// <summary>How far the thrust of rocket <paramref name="rocket"/>, steered as a player can, rises before it
    /// can meet its nearest end marker, walls and hazards in the way; infinity when none is met within
    /// <see cref="MaxThrustRise"/>. Met while rising the rocket starts the thrust lowest.</summary>
    public static float ThrustRise(CourseMap map, ClimbEnvelope e, int rocket, ContactMode mode, float? bound = null)
    {
        var check = new ReachCheck(map, e, mode, bound);
        var p = map.Pickups[rocket];
        var from = check.Contact(p, e.BodyHalf);
        return check.Thrust(from).Select(n => map.Pickups[n.Index].Center.Y - p.Center.Y).DefaultIfEmpty(float.PositiveInfinity).Min();
    }

    /// <summary>A pick-up set into a wall is touched from beside it: the launch moves to the nearer face.</summary>
    private Vector2 OutOfWalls(Vector2 c)
    {
        float h = _e.BodyHalf;
        foreach (var w in _map.Walls)
            if (c.X + h > w.Min.X && c.X - h < w.Max.X && c.Y + h > w.Min.Y && c.Y - h < w.Max.Y)
            {
                float left = w.Min.X - h, right = w.Max.X + h;
                bool leftOk = left >= -Bound + h, rightOk = right <= Bound - h;
                float x = leftOk && (!rightOk || c.X - left <= right - c.X) ? left : right;
                return new Vector2(x, c.Y);
            }
        return c;
    }

    private bool InWall(Vector2 c)
    {
        float h = _e.BodyHalf;
        foreach (var w in _map.Walls)
            if (c.X + h > w.Min.X && c.X - h < w.Max.X && c.Y + h > w.Min.Y && c.Y - h < w.Max.Y) return true;
        return false;
    }

    private bool InHazard(Vector2 c, float half)
    {
        for (int i = LowerBound(_hazardMinY, c.Y - half - 4f); i < _hazardMinY.Length && _hazardMinY[i] <= c.Y + half; i++)
        {
            var b = _map.Hazards[i];
            if (c.X + half > b.Min.X && c.X - half < b.Max.X && c.Y + half > b.Min.Y && c.Y - half < b.Max.Y) return true;
        }
        return false;
    }

    /// <summary>Everything a launch can get to. Sweeps the flight step by step, keeping the set of x the body can
    /// be at: it widens by the sideways reach of each step, stays inside the side bounds and loses what hazards
    /// and walls cover at that height.</summary>
    private List<Node> Targets(Launch l, int fromWall = -1)
    {
        var arc = l.Arc;
        float h = _e.BodyHalf;
        int ka = Array.IndexOf(arc.Y, arc.Apex);
        var free = new List<(float lo, float hi)>();
        if (l.AnyX) free.Add((-Bound + h, Bound - h));
        else free.Add((l.From.X, l.From.X));
        var found = new List<Node>();
        var got = new HashSet<int>();
        var gotWall = new HashSet<int>();
        for (int k = 0; k < arc.Y.Length; k++)
        {
            float yc = l.From.Y + arc.Y[k];
            if (k > ka && yc < l.Floor) break;
            if (k > 0) Widen(free, arc.X[k] - arc.X[k - 1], h);
            // Walls met at this height: the body reaches a face when the set touches it.
            for (int i = 0; i < _map.Walls.Count; i++)
            {
                var w = _map.Walls[i];
                if (i == fromWall || gotWall.Contains(i) || yc < w.Min.Y - h || yc > w.Max.Y + h) continue;
                // Touching a face, or pushed against the column where it overlaps the body's reach.
                if (Overlaps(free, w.Min.X - h - 0.05f, w.Max.X + h + 0.05f))
                {
                    int face = Touches(free, w.Min.X - h) ? -1 : Touches(free, w.Max.X + h) ? 1 : NearFace(free, w);
                    gotWall.Add(i);
                    found.Add(new Node(i, false, true, face));
                }
            }
            Cut(free, yc, _hazardHalf, h);
            if (free.Count == 0) break;
            float reachY = h + MaxRadius;
            for (int i = LowerBound(_pickupY, yc - reachY); i < _pickupY.Length && _pickupY[i] <= yc + reachY; i++)
            {
                if (got.Contains(i)) continue;
                var p = _map.Pickups[i];
                if ((p.Center - l.From).Length() < 1e-3f) continue;
                float dy = MathF.Abs(p.Center.Y - yc), pr = Reach(p);
                if (dy > h + pr) continue;
                float gap = MathF.Max(dy - h, 0f);
                float tol = h + MathF.Sqrt(MathF.Max(pr * pr - gap * gap, 0f));
                if (Overlaps(free, p.Center.X - tol, p.Center.X + tol))
                {
                    got.Add(i);
                    found.Add(new Node(i, false, false, 0));
                }
            }
        }
        return found;
    }

    /// <summary>A thrust: straight up at the thrust speed, steered sideways, until an end marker is met.</summary>
    private List<Node> Thrust(Vector2 from)
    {
        float r = _e.ThrustRadius, h = _e.BodyHalf;
        var free = new List<(float lo, float hi)> { (from.X, from.X) };
        var found = new List<Node>();
        var got = new HashSet<int>();
        // From the touching spot on: the thrust collider switches on there.
        for (int k = 0; k * _e.ThrustStep <= MaxThrustRise; k++)
        {
            float yc = from.Y + k * _e.ThrustStep;
            if (k > 0) Widen(free, _e.LateralStep, h);
            Cut(free, yc, _hazardHalf, h, r);
            if (free.Count == 0) break;
            for (int i = LowerBound(_pickupY, yc - r - MaxRadius); i < _pickupY.Length && _pickupY[i] <= yc + r + MaxRadius; i++)
            {
                var p = _map.Pickups[i];
                if (p.Kind != PickupKind.Boost || got.Contains(i)) continue;
                float reach = r + Reach(p), dy = MathF.Abs(p.Center.Y - yc);
                if (dy > reach) continue;
                float tol = MathF.Sqrt(reach * reach - dy * dy);
                if (Overlaps(free, p.Center.X - tol, p.Center.X + tol))
                {
                    got.Add(i);
                    found.Add(new Node(i, true, false, 0));
                }
            }
        }
        return found;
    }

    // ---- the set of x the body can be at, as sorted disjoint intervals ----

    /// <summary>Inner face of the shipped side bars, read from the generator template's right bound.</summary>
    public static float SideBound => _sideBound ??= ReadSideBound();
    private static float? _sideBound;
    private readonly float Bound;

    private static float ReadSideBound()
    {
        var bar = Courses.GeneratorTemplate(OverlayAssetResolver.ForCourse()).rightBoundCollider!;
        return LevelGenerator.LevelWidth * 0.5f - bar.size.X * 0.5f * MathF.Abs(bar.transform.lossyScale.X);
    }

    private float MaxRadius => _maxRadius ??= _map.Pickups.Count == 0 ? 0.5f : _map.Pickups.Max(p => p.Radius);
    private float? _maxRadius;

    private void Widen(List<(float lo, float hi)> set, float by, float h)
    {
        float min = -Bound + h, max = Bound - h;
        for (int i = 0; i < set.Count; i++) set[i] = (MathF.Max(min, set[i].lo - by), MathF.Min(max, set[i].hi + by));
        for (int i = set.Count - 1; i > 0; i--)
            if (set[i].lo <= set[i - 1].hi)
            {
                set[i - 1] = (set[i - 1].lo, MathF.Max(set[i - 1].hi, set[i].hi));
                set.RemoveAt(i);
            }
    }

    /// <summary>Removes the x where a body of half size <paramref name="half"/> at height y would touch a hazard
    /// or stand inside a wall, or where a circle of radius <paramref name="round"/> around it (the thrust
    /// collider) would touch a hazard.</summary>
    private void Cut(List<(float lo, float hi)> set, float y, float half, float h, float round = 0f)
    {
        float reach = MathF.Max(half, round);
        for (int i = LowerBound(_hazardMinY, y - reach - 4f); i < _hazardMinY.Length && _hazardMinY[i] <= y + reach; i++)
        {
            var b = _map.Hazards[i];
            if (y + half > b.Min.Y && y - half < b.Max.Y) Remove(set, b.Min.X - half, b.Max.X + half);
            float dy = y < b.Min.Y ? b.Min.Y - y : y > b.Max.Y ? y - b.Max.Y : 0f;
            if (dy < round)
            {
                float dx = MathF.Sqrt(round * round - dy * dy);
                Remove(set, b.Min.X - dx, b.Max.X + dx);
            }
        }
        foreach (var w in _map.Walls)
            if (y + h > w.Min.Y && y - h < w.Max.Y) Remove(set, w.Min.X - h + 1e-3f, w.Max.X + h - 1e-3f);
    }

    private static void Remove(List<(float lo, float hi)> set, float lo, float hi)
    {
        for (int i = set.Count - 1; i >= 0; i--)
        {
            var (a, b) = set[i];
            if (b <= lo || a >= hi) continue;
            set.RemoveAt(i);
            if (b > hi) set.Insert(i, (hi, b));
            if (a < lo) set.Insert(i, (a, lo));
        }
    }

    private static bool Overlaps(List<(float lo, float hi)> set, float lo, float hi)
    {
        foreach (var (a, b) in set)
            if (a <= hi && b >= lo) return true;
        return false;
    }

    private static int NearFace(List<(float lo, float hi)> set, Box w)
    {
        foreach (var (lo, hi) in set)
            if (lo <= w.Max.X && hi >= w.Min.X) return (lo + hi) * 0.5f < w.Center.X ? -1 : 1;
        return -1;
    }

    private static bool Touches(List<(float lo, float hi)> set, float x) => Overlaps(set, x - 0.05f, x + 0.05f);

    private static int LowerBound(float[] sorted, float v)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid] < v) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
