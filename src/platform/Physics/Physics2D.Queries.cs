/*
 * Answers ray, circle sweep and point queries against the current physics world. A query brings
 * the fixtures up to date through SyncForQuery, parks its arguments in per-world fields, and lets
 * the engine call back into this class: rays gather hits in _scratch, box queries gather fixtures
 * in _candidates. Accept then filters by live record, trigger setting and layer mask. Because
 * these buffers are shared, queries on one world must not overlap, and the hits in _scratch hold
 * only until the next ray.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Sweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Updraft.Platform.Physics;

// Ray, circle and point queries against the world.
public static partial class Physics2D
{
    // ---- queries ----

    private static RaycastHit2D[] _scratch { get => Core.World.Current.Physics._scratch; set => Core.World.Current.Physics._scratch = value; }
    /// <summary>
    /// Number of valid entries in _scratch; what lies beyond it is left over from earlier rays.
    /// </summary>
    private static int _scratchCount { get => Core.World.Current.Physics._scratchCount; set => Core.World.Current.Physics._scratchCount = value; }
    /// <summary>
    /// The arguments of the running query. The callbacks are static delegates made once, which
    /// capture nothing, so they read their input from here.
    /// </summary>
    private static int _qMask { get => Core.World.Current.Physics._qMask; set => Core.World.Current.Physics._qMask = value; }
    private static Vector2 _qOrigin { get => Core.World.Current.Physics._qOrigin; set => Core.World.Current.Physics._qOrigin = value; }
    private static Vector2 _qDir { get => Core.World.Current.Physics._qDir; set => Core.World.Current.Physics._qDir = value; }
    private static float _qDistance { get => Core.World.Current.Physics._qDistance; set => Core.World.Current.Physics._qDistance = value; }
    private static AVec _qPoint { get => Core.World.Current.Physics._qPoint; set => Core.World.Current.Physics._qPoint = value; }
    private static readonly QueryReportFixtureDelegate s_inside = InsideCallback;
    private static readonly RayCastReportFixtureDelegate s_ray = RayCallback;
    private static readonly QueryReportFixtureDelegate s_candidates = CandidateCallback;
    private static List<Fixture> _candidates => Core.World.Current.Physics._candidates;

    /// <summary>
    /// Decides whether a fixture may be reported. The caller must have set _qMask first; rec is
    /// null when the fixture carries no collider record.
    /// </summary>
    private static bool Accept(Fixture f, out ColliderRecord rec)
    {
        rec = (f.Tag as ColliderRecord)!;
        if (rec == null || !IsLive(rec)) return false;
        if (f.IsSensor && !queriesHitTriggers) return false;
        int layer = rec.collider.gameObject.layer;
        // The unsigned compare also rejects negative layers. It has to come before the shift,
        // which uses the low five bits of its count: layer 33 would otherwise test bit 1.
        return (uint)layer < 32 && (_qMask & (1 << layer)) != 0;
    }

    private static void AddHit(in RaycastHit2D hit)
    {
        // Doubles the buffer when full, 32 to 64 and so on. The local is needed because a property
        // cannot be passed by ref.
        if (_scratchCount == _scratch.Length)
        {
            var grown = _scratch;
            Array.Resize(ref grown, grown.Length * 2);
            _scratch = grown;
        }
        _scratch[_scratchCount++] = hit;
    }

    /// <summary>
    /// Reports a collider that contains the ray's origin. The box query preselects by bounds, so
    /// the exact point test is still needed. Fraction 0 sorts these hits to the front, and the
    /// normal points back along the ray since no surface was crossed. Returning true continues the
    /// query.
    /// </summary>
    private static bool InsideCallback(Fixture f)
    {
        if (!Accept(f, out var rec)) return true;
        var point = _qPoint;
        if (!f.TestPoint(ref point)) return true;
        AddHit(new RaycastHit2D { point = _qOrigin, centroid = _qOrigin, normal = -_qDir, distance = 0, fraction = 0, collider = rec.collider });
        return true;
    }

    /// <summary>
    /// The return value steers the engine's ray: -1 skips this fixture, 1 goes on at full length.
    /// Clipping to the hit is avoided because CastRay gathers the hits along the whole ray and
    /// sorts them afterwards.
    /// </summary>
    private static float RayCallback(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var rec)) return -1f;
        var p = new Vector2(point.X, point.Y);
        AddHit(new RaycastHit2D { point = p, centroid = p, normal = new Vector2(normal.X, normal.Y), fraction = fraction, distance = fraction * _qDistance, collider = rec.collider });
        return 1f;
    }

    /// <summary>
    /// Gathers without filtering; the callers run Accept on the list afterwards.
    /// </summary>
    private static bool CandidateCallback(Fixture f)
    {
        _candidates.Add(f);
        return true;
    }

    /// <summary>Casts a ray and writes the hits into <paramref name="results"/>, nearest first, one per collider.
    /// A collider that contains the origin is reported at fraction 0. Returns the number written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results == null || results.Length == 0) return 0;
        int n = CastRay(origin, direction, distance, layerMask);
        // The hits are already sorted, so a short array keeps the nearest: 5 hits into 3 places
        // writes the first 3. Entries past the returned count are not touched.
        int count = Math.Min(n, results.Length);
        for (int i = 0; i < count; i++) results[i] = _scratch[i];
        return count;
    }

    /// <summary>The nearest hit of a ray, or the empty record.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => CastRay(origin, direction, distance, layerMask) > 0 ? _scratch[0] : default;

    /// <summary>
    /// Fills _scratch with sorted hits, one per collider, and returns their number. The direction
    /// is normalised, so its length does not affect the reach; a zero or NaN direction or a NaN
    /// distance finds nothing.
    /// </summary>
    private static int CastRay(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        _scratchCount = 0;
        var world = _world;
        if (world == null) return 0;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || float.IsNaN(distance)) return 0;
        SyncForQuery();
        var dir = direction / len;
        // Must come before the end point is computed, since infinity times a zero direction
        // component is NaN.
        if (distance > MaxCastDistance) distance = MaxCastDistance;
        // A negative distance becomes 0, which leaves just the test for colliders around the
        // origin.
        if (distance < 0) distance = 0;
        _qMask = layerMask; _qOrigin = origin; _qDir = dir; _qDistance = distance;
        if (queriesStartInColliders)
        {
            _qPoint = ToA(origin);
            // The tree is queried by box, so the origin is widened to a tiny square;
            // InsideCallback then tests the exact point.
            var box = new AABB(new AVec(origin.X - 1e-4f, origin.Y - 1e-4f), new AVec(origin.X + 1e-4f, origin.Y + 1e-4f));
            world.QueryAABB(s_inside, ref box);
        }
        if (distance > 0) world.RayCast(s_ray, ToA(origin), ToA(origin + dir * distance));
        SortAndDedupe();
        return _scratchCount;
    }

    /// <summary>
    /// Orders the hits by fraction, then keeps the first of each collider. Sorting must come first,
    /// so that the kept hit is the nearest: A at 0.5, B at 0.2, A at 0.3 becomes B 0.2, A 0.3.
    /// </summary>
    private static void SortAndDedupe()
    {
        // Insertion sort: few hits, and stable for ties (inside hits first).
        for (int i = 1; i < _scratchCount; i++)
        {
            var h = _scratch[i];
            int j = i - 1;
            while (j >= 0 && _scratch[j].fraction > h.fraction) { _scratch[j + 1] = _scratch[j]; j--; }
            _scratch[j + 1] = h;
        }
        // Compacts in place: kept never passes i, so no unread hit is overwritten. A capsule
        // crossed in several of its fixtures ends up as one hit.
        int kept = 0;
        for (int i = 0; i < _scratchCount; i++)
        {
            bool dup = false;
            for (int j = 0; j < kept; j++)
                if (_scratch[j].collider == _scratch[i].collider) { dup = true; break; }
            if (!dup) _scratch[kept++] = _scratch[i];
        }
        _scratchCount = kept;
    }

    /// <summary>
    /// One input object per world, refilled for each candidate of a cast.
    /// </summary>
    private static TOIInput _toi => Core.World.Current.Physics._toi;
    /// <summary>
    /// The circle of the last cast and, below, its proxy. They are replaced together when the
    /// radius changes, so repeated casts of one size build nothing.
    /// </summary>
    private static CircleShape? _castCircle { get => Core.World.Current.Physics._castCircle; set => Core.World.Current.Physics._castCircle = value; }
    private static DistanceProxy _castProxy { get => Core.World.Current.Physics._castProxy; set => Core.World.Current.Physics._castProxy = value; }

    /// <summary>Sweeps a circle from <paramref name="origin"/> along <paramref name="direction"/> and returns the
    /// first collider it touches (fraction 0 when it starts overlapping), or the empty record.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var world = _world;
        if (world == null || radius <= 0) return default;
        float len = direction.Length();
        if (len < 1e-12f || float.IsNaN(len) || float.IsNaN(distance)) return default;
        SyncForQuery();
        var dir = direction / len;
        if (distance > MaxCastDistance) distance = MaxCastDistance;
        if (distance < 0) distance = 0;
        var end = origin + dir * distance;
        _qMask = layerMask;
        _candidates.Clear();
        // Bounds of the whole sweep: from (0, 0) to (10, 0) with radius 1 this is (-1, -1) to (11,
        // 1).
        var box = new AABB(ToA(Vector2.Min(origin, end) - new Vector2(radius)), ToA(Vector2.Max(origin, end) + new Vector2(radius)));
        world.QueryAABB(s_candidates, ref box);
        if (_castCircle == null || _castCircle.Radius != radius)
        {
            _castCircle = new CircleShape(radius, 1f);
            _castProxy = new DistanceProxy(_castCircle, 0);
        }
        RaycastHit2D best = default;
        float bestT = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var f = _candidates[i];
            if (!Accept(f, out var rec)) continue;
            // fixtures and proxies run in parallel, so the fixture's place gives its proxy.
            int index = Array.IndexOf(rec.fixtures, f);
            if (index < 0) continue;
            // Proxies are built on the first cast that needs them and again after a shape change
            // has cleared the flag.
            if (!rec.proxiesValid)
            {
                for (int k = 0; k < rec.fixtureCount; k++) rec.proxies[k] = new DistanceProxy(rec.fixtures[k]!.Shape, 0);
                rec.proxiesValid = true;
            }
            var body = f.Body;
            _toi.ProxyA = _castProxy;
            _toi.ProxyB = rec.proxies[index];
            // The circle travels from origin to end over time 0 to 1, so the impact time is the
            // hit fraction directly. The collider's sweep below starts and ends at the same pose,
            // which holds it still.
            _toi.SweepA = new Sweep { LocalCenter = AVec.Zero, C0 = ToA(origin), C = ToA(end), A0 = 0, A = 0, Alpha0 = 0 };
            var wc = body.WorldCenter;
            _toi.SweepB = new Sweep { LocalCenter = body.LocalCenter, C0 = wc, C = wc, A0 = body.Rotation, A = body.Rotation, Alpha0 = 0 };
            _toi.TMax = 1f;
            var toi = _toi;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref toi);
            // One expression rather than branches that assign, so that the method compiles with any branch changed.
            float t = output.State switch
            {
                TOIOutputState.Overlapped => 0f,
                TOIOutputState.Touching => output.T,
                _ => -1f,
            };
            if (t < 0f) continue;
            // On equal times the earlier candidate stays.
            if (t >= bestT) continue;
            var center = origin + (end - origin) * t;
            // Closest points with the circle placed where it touches. Without radii these lie on
            // the bare cores, so for the cast circle PointA is its centre.
            var di = new DistanceInput
            {
                ProxyA = _castProxy,
                ProxyB = rec.proxies[index],
                TransformA = new ATransform(ToA(center), 0f),
                TransformB = body.GetTransform(),
                UseRadii = false,
            };
            Distance.ComputeDistance(out var dout, out _, di);
            var pa = new Vector2(dout.PointA.X, dout.PointA.Y);
            var pb = new Vector2(dout.PointB.X, dout.PointB.Y);
            var ab = pa - pb;
            float d = ab.Length();
            Vector2 normal, point;
            // Steps from the core out to the surface. A radius 1 cast along x against a circle of
            // radius 2 at (5, 0) stops with its centre near (2, 0): normal (-1, 0), point (3, 0).
            if (d > 1e-6f) { normal = ab / d; point = pb + normal * f.Shape.Radius; }
            else { normal = -dir; point = center; }
            bestT = t;
            best = new RaycastHit2D { point = point, normal = normal, centroid = center, fraction = t, distance = t * distance, collider = rec.collider };
        }
        _candidates.Clear();
        return best;
    }

    /// <summary>The first collider on the mask that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var world = _world;
        if (world == null) return null;
        SyncForQuery();
        _qMask = layerMask;
        _candidates.Clear();
        var box = new AABB(new AVec(point.X - 1e-4f, point.Y - 1e-4f), new AVec(point.X + 1e-4f, point.Y + 1e-4f));
        world.QueryAABB(s_candidates, ref box);
        var p = ToA(point);
        Collider2D? found = null;
        // Stops at the first match in the tree's order, which says nothing about depth or
        // distance.
        for (int i = 0; i < _candidates.Count && found == null; i++)
        {
            var f = _candidates[i];
            if (Accept(f, out var rec) && f.TestPoint(ref p)) found = rec.collider;
        }
        // Emptied so that the list does not keep removed fixtures alive.
        _candidates.Clear();
        return found;
    }

    /// <summary>
    /// Tests one collider's own fixtures, so neither the layer mask nor the trigger setting
    /// applies. A collider without a live record contains nothing.
    /// </summary>
    internal static bool ColliderContains(Collider2D c, Vector2 point)
    {
        SyncForQuery();
        var rec = c.record;
        if (!IsLive(rec)) return false;
        var p = ToA(point);
        for (int i = 0; i < rec!.fixtureCount; i++)
            if (rec.fixtures[i]!.TestPoint(ref p)) return true;
        return false;
    }
}
