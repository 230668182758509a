/*
 * Mirrors the game's rigidbodies and colliders into an Aether world and copies the solver's
 * results back. Registering a component creates a record that ties it to its engine body or
 * fixtures; a collider without a registered rigidbody gets a static body of its own, which may be
 * parked for reuse on removal. StepWorld syncs transforms, adds gravity, runs the solver, writes
 * poses back and dispatches contact events, in that order. The static properties forward to the
 * physics state of Core.World.Current, so calls act on whichever world is current. Change counters
 * and generation numbers on the records tell what is out of date.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Updraft.Platform.Core;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Updraft.Platform.Physics;

/// <summary>The one 2D physics world: bodies and colliders, the layer collision matrix, queries, and the
/// per-step update (transform sync, gravity, solver, then the contact callbacks queued during the solve).</summary>
public static partial class Physics2D
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    // A ray of unbounded length is cut here; far beyond any course.
    private const float MaxCastDistance = 100000f;
    /// <summary>
    /// Bits 0 to 30, leaving the sign bit out. This is why the layer checks below stop at 31.
    /// </summary>
    private const int AllCategories = 0x7FFFFFFF;

    private static AWorld? _world { get => Core.World.Current.Physics._world; set => Core.World.Current.Physics._world = value; }
    private static int _generation { get => Core.World.Current.Physics._generation; set => Core.World.Current.Physics._generation = value; }
    private static bool _stepping { get => Core.World.Current.Physics._stepping; set => Core.World.Current.Physics._stepping = value; }
    private static List<BodyRecord> _bodies => Core.World.Current.Physics._bodies;
    private static List<ColliderRecord> _colliders => Core.World.Current.Physics._colliders;
    private static int[] _matrix => Core.World.Current.Physics._matrix;
    private static int _matrixVersion { get => Core.World.Current.Physics._matrixVersion; set => Core.World.Current.Physics._matrixVersion = value; }
    private static List<ContactEvent> _events => Core.World.Current.Physics._events;
    private static Dictionary<(ColliderRecord, ColliderRecord), int> _pairs => Core.World.Current.Physics._pairs;
    private static Dictionary<SpareKey, Stack<ColliderRecord>> _spares => Core.World.Current.Physics._spares;
    /// <summary>
    /// Limit on parked bodies over all shapes together; past it a removed collider's fixtures are
    /// dropped.
    /// </summary>
    private const int MaxSpares = 2048;
    private static List<Collision2D> _collisionPool => Core.World.Current.Physics._collisionPool;
    private static int _collisionPoolUsed { get => Core.World.Current.Physics._collisionPoolUsed; set => Core.World.Current.Physics._collisionPoolUsed = value; }

    private static readonly OnCollisionEventHandler s_onCollision = OnFixtureCollision;
    private static readonly OnSeparationEventHandler s_onSeparation = OnFixtureSeparation;

    /// <summary>World gravity, units per second squared.</summary>
    public static Vector2 gravity { get => Core.World.Current.Physics.gravity; set => Core.World.Current.Physics.gravity = value; }
    /// <summary>Whether ray and shape casts report trigger colliders.</summary>
    public static bool queriesHitTriggers { get => Core.World.Current.Physics.queriesHitTriggers; set => Core.World.Current.Physics.queriesHitTriggers = value; }
    /// <summary>Whether a ray that starts inside a collider reports it (at fraction 0).</summary>
    public static bool queriesStartInColliders { get => Core.World.Current.Physics.queriesStartInColliders; set => Core.World.Current.Physics.queriesStartInColliders = value; }

    /// <summary>Drops the world, every body and collider, and restores the default settings.</summary>
    public static void Reset()
    {
        _world = null;
        // Components may still hold records of the old world. The new generation makes IsLive
        // refuse them, so they count as unregistered without being visited.
        _generation = State.NextGeneration();
        _bodies.Clear();
        _colliders.Clear();
        _events.Clear();
        _pairs.Clear();
        // Spares keep the generation they were built with, so one reused after the change above
        // would never be live.
        ClearSpares();
        _stepping = false;
        // Makes the next query sync, unless the global change count happens to equal this value.
        _syncedChangeCount = int.MinValue;
        gravity = new Vector2(0f, -9.81f);
        queriesHitTriggers = false;
        queriesStartInColliders = true;
        ResetMatrix();
    }

    private static void ResetMatrix()
    {
        for (int i = 0; i < 32; i++) _matrix[i] = AllCategories;
        // Colliders compare this number with their own at the next sync and rewrite their filters
        // when it differs.
        _matrixVersion++;
    }

    private static AWorld GetWorld()
    {
        if (_world == null)
        {
            // The engine's gravity is zero because StepWorld adds gravity itself, scaled per body.
            _world = new AWorld(AVec.Zero);
        }
        return _world;
    }

    /// <summary>Number of bodies in the world (diagnostics and tests).</summary>
    public static int BodyCount => _bodies.Count;

    /// <summary>Static bodies kept from removed colliders for reuse (tests).</summary>
    internal static int SpareCount => Core.World.Current.Physics._spareCount;

    // ---- layer matrix ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The unsigned compare drops negative layers as well as those from 31 up.
        if ((uint)layer1 >= 31 || (uint)layer2 >= 31) return;
        // Both rows change so that the matrix stays symmetric: for layers 3 and 5, bit 5 of row 3
        // and bit 3 of row 5.
        if (ignore) { _matrix[layer1] &= ~(1 << layer2); _matrix[layer2] &= ~(1 << layer1); }
        else { _matrix[layer1] |= 1 << layer2; _matrix[layer2] |= 1 << layer1; }
        _matrixVersion++;
    }

    /// <summary>
    /// A layer outside 0 to 30 reads as not ignored.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 31 && (uint)layer2 < 31 && (_matrix[layer1] & (1 << layer2)) == 0;

    // ---- registration ----

    private static bool IsLive(BodyRecord? r) => r != null && r.generation == _generation;
    /// <summary>
    /// A record counts while its generation is the world's current one; null and records from
    /// before a reset do not.
    /// </summary>
    private static bool IsLive(ColliderRecord? r) => r != null && r.generation == _generation;

    /// <summary>
    /// Creates the engine body for a rigidbody from its transform and stored values, then takes
    /// over the colliders that belong to it. Calling it again while the body is registered does
    /// nothing.
    /// </summary>
    internal static void RegisterBody(Rigidbody2D rb)
    {
        if (IsLive(rb.record)) return;
        rb.record = null;
        // Read while the body is not in the world yet: the values set on the component so far.
        var v = rb.velocity;
        float av = rb.angularVelocity;
        var world = GetWorld();
        var host = rb.transform;
        var pos = Pos2(host);
        float angle = Angle(host);
        var body = world.CreateBody(ToA(pos), angle, ToAether(rb.bodyType));
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        body.FixedRotation = rb.freezeRotation;
        var rec = new BodyRecord
        {
            body = body,
            rb = rb,
            host = host,
            generation = _generation,
            version = host.changeCount,
            lastPos = pos,
            lastAngle = angle,
            type = rb.bodyType,
            mass = rb.mass,
            freeze = rb.freezeRotation,
        };
        body.Tag = rec;
        rb.record = rec;
        _bodies.Add(rec);
        body.LinearVelocity = ToA(v);
        // Components use degrees per second, the engine radians: 180 becomes about 3.14.
        body.AngularVelocity = av * MathUtil.Deg2Rad;
        // Runs even with no colliders yet, which gives a dynamic body its mass and a fallback
        // inertia.
        ApplyMass(rec);
        // Colliders that joined before this body (as lone static ones, or on a body further up) move onto it.
        foreach (var c in rb.GetComponentsInChildren<Collider2D>())
            if (IsLive(c.record) && c.record!.owner != rec && c.attachedRigidbody == rb)
            {
                // AddCollider picks its owner anew and now finds this body's live record. The new
                // body is already in _bodies, so removing a lone static one here cannot empty the
                // world and drop it.
                RemoveCollider(c);
                AddCollider(c);
            }
    }

    /// <summary>
    /// Removes the body but keeps its motion on the component and its enabled colliders in the
    /// world. A component without a live record just has the reference cleared.
    /// </summary>
    internal static void UnregisterBody(Rigidbody2D rb)
    {
        var rec = rb.record;
        if (!IsLive(rec)) { rb.record = null; return; }
        // Read before the body goes, and stored on the component once the record is cleared.
        var v = FromA(rec!.body.LinearVelocity);
        float av = rec.body.AngularVelocity * MathUtil.Rad2Deg;
        // A copy, because RemoveCollider edits the list being walked.
        var cols = rec.colliders.ToArray();
        foreach (var c in cols) RemoveCollider(c.collider);
        _world?.Remove(rec.body);
        _bodies.Remove(rec);
        DropWorldIfEmpty();
        // Must precede the AddCollider calls below, which would otherwise attach the colliders to
        // the removed body.
        rb.record = null;
        rb.velocity = v;
        rb.angularVelocity = av;
        // The colliders stay in the world on their own (or on a body further up) while they are enabled.
        foreach (var c in cols)
            if (!c.collider.IsDestroyed && c.collider.isActiveAndEnabled) AddCollider(c.collider);
    }

    internal static void Register(Collider2D c) => AddCollider(c);
    internal static void Unregister(Collider2D c) => RemoveCollider(c);

    /// <summary>
    /// Puts a collider on its rigidbody's body if that is registered, else on a static body of its
    /// own. RegisterBody moves it later if the rigidbody joins afterwards.
    /// </summary>
    private static void AddCollider(Collider2D c)
    {
        if (IsLive(c.record)) return;
        var world = GetWorld();
        var rb = c.attachedRigidbody;
        BodyRecord owner;
        if (rb != null && IsLive(rb.record)) owner = rb.record!;
        else
        {
            var host = c.transform;
            var pos = Pos2(host);
            float angle = Angle(host);
            if (TryReuseSpare(world, c, host, pos, angle)) return;
            var body = world.CreateBody(ToA(pos), angle, BodyType.Static);
            body.IgnoreGravity = true;
            owner = new BodyRecord { body = body, host = host, generation = _generation, version = host.changeCount, lastPos = pos, lastAngle = angle, type = RigidbodyType2D.Static };
            body.Tag = owner;
            _bodies.Add(owner);
        }
        var rec = new ColliderRecord { collider = c, owner = owner, generation = _generation };
        c.record = rec;
        rec.version = c.transform.changeCount;
        rec.raw = Raw(c, out rec.rawKind);
        // Fixtures move with their body, so the shape is kept relative to the body's last synced
        // pose: a centre at (5, 3) on an unrotated body at (4, 3) becomes (1, 0).
        rec.local = ColliderGeometry.World(c).ToLocal(owner.lastPos, owner.lastAngle);
        BuildFixtures(rec);
        owner.colliders.Add(rec);
        _colliders.Add(rec);
        if (owner.rb != null) ApplyMass(owner);
    }

    private static void RemoveCollider(Collider2D c)
    {
        var rec = c.record;
        // Cleared even when the record is stale, so the component does not hold on to a dropped
        // world.
        c.record = null;
        if (!IsLive(rec)) return;
        var owner = rec!.owner;
        // A body can be parked when this collider is the one thing on it and no rigidbody drives
        // it. Decided before the collider leaves the list, since the count is part of the test.
        bool spare = owner.rb == null && owner.colliders.Count == 1 && _world != null && Core.World.Current.Physics._spareCount < MaxSpares;
        DropFixtures(rec, keep: spare);
        owner.colliders.Remove(rec);
        _colliders.Remove(rec);
        if (owner.rb == null)
        {
            _world?.Remove(owner.body);
            _bodies.Remove(owner);
            // Parked before the emptiness check, so that when this was the last body the spare is
            // cleared together with the world it came from.
            if (spare) KeepSpare(rec);
            DropWorldIfEmpty();
        }
        else ApplyMass(owner);
    }

    // ---- spare static bodies ----

    // The same steps as a new body and new fixtures take (the body added empty, then each fixture, the
    // filter set from a new fixture's), on objects kept from a removed collider of exactly the same shape.
    private static bool TryReuseSpare(AWorld world, Collider2D c, Transform host, Vector2 pos, float angle)
    {
        // The key is the shape in body space, so a parked body fits at any position or angle.
        var local = ColliderGeometry.World(c).ToLocal(pos, angle);
        // A stack stays in the table after its last record is taken, hence the check for an empty
        // one.
        if (!_spares.TryGetValue(SpareKey.Of(local), out var stack) || stack.Count == 0) return false;
        var rec = stack.Pop();
        Core.World.Current.Physics._spareCount--;
        var owner = rec.owner;
        var body = owner.body;
        body.Position = ToA(pos);
        body.Rotation = angle;
        world.Add(body);
        owner.host = host;
        owner.version = host.changeCount;
        owner.lastPos = pos;
        owner.lastAngle = angle;
        _bodies.Add(owner);
        // The fixtures still carry this record as their tag, so changing its collider is enough
        // for callbacks and queries to report the new one.
        rec.collider = c;
        c.record = rec;
        rec.version = c.transform.changeCount;
        rec.raw = Raw(c, out rec.rawKind);
        rec.local = local;
        for (int i = 0; i < rec.fixtureCount; i++)
        {
            var f = rec.fixtures[i]!;
            FixtureCategories(f) = Category.Cat1;
            FixtureCollidesWith(f) = Category.All;
            f.IsSensor = false;
            body.Add(f);
        }
        // Comes after the new collider is set, because layer and trigger flag are read from it.
        ApplyFilter(rec);
        owner.colliders.Add(rec);
        _colliders.Add(rec);
        return true;
    }

    private static void KeepSpare(ColliderRecord rec)
    {
        // Taken from rec.local, which describes the shape the kept fixtures have now, including
        // resizes since they were built.
        var key = SpareKey.Of(rec.local);
        if (!_spares.TryGetValue(key, out var stack))
        {
            stack = new Stack<ColliderRecord>();
            _spares[key] = stack;
        }
        stack.Push(rec);
        Core.World.Current.Physics._spareCount++;
    }

    private static void ClearSpares()
    {
        _spares.Clear();
        Core.World.Current.Physics._spareCount = 0;
    }

    // A new fixture's filter, written while the fixture is off its body (its setters would refilter).
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collisionCategories")]
    private static extern ref Category FixtureCategories(Fixture f);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collidesWith")]
    private static extern ref Category FixtureCollidesWith(Fixture f);

    // An emptied world (a scene unloaded) is dropped, so that the next scene's physics starts from the same
    // state every time: recycled proxies would otherwise order its contacts by what came before.
    private static void DropWorldIfEmpty()
    {
        // Not during the solver's run: a removal made from inside it leaves the world in place.
        if (_bodies.Count == 0 && !_stepping)
        {
            _world = null;
            ClearSpares();
        }
    }

    /// <summary>Takes the fixtures off the body; <paramref name="keep"/> keeps them on the record for reuse.</summary>
    private static void DropFixtures(ColliderRecord rec, bool keep = false)
    {
        for (int i = 0; i < rec.fixtureCount; i++)
        {
            var f = rec.fixtures[i]!;
            // Taking off a touching fixture ends its contacts, which runs OnFixtureSeparation and
            // lowers the counts in _pairs. The tag is left on the fixture, as that callback needs
            // it.
            rec.owner.body.Remove(f);
            if (!keep) rec.fixtures[i] = null;
        }
        // A spare keeps its count and proxies along with its fixtures, since its shape does not
        // change while parked.
        if (keep) return;
        rec.fixtureCount = 0;
        rec.proxiesValid = false;
    }

    /// <summary>
    /// Creates one fixture for a box or circle and three for a capsule, from rec.local. The density
    /// of 1 does not decide a dynamic body's mass; the callers run ApplyMass after this.
    /// </summary>
    private static void BuildFixtures(ColliderRecord rec)
    {
        var body = rec.owner.body;
        var g = rec.local;
        switch (g.kind)
        {
            case ShapeKind.Box:
            {
                var shape = new PolygonShape(BoxVertices(g.center, g.half, g.angle), 1f);
                rec.fixtures[0] = body.CreateFixture(shape);
                rec.fixtureCount = 1;
                break;
            }
            case ShapeKind.Circle:
                rec.fixtures[0] = body.CreateFixture(new CircleShape(g.radius, 1f) { Position = ToA(g.center) });
                rec.fixtureCount = 1;
                break;
            default:
            {
                // A capsule is a box with a circle at each end. SyncCollider relies on this order:
                // box, then c1, then c2.
                CapsuleParts(g, out var boxHalf, out var c1, out var c2);
                rec.fixtures[0] = body.CreateFixture(new PolygonShape(BoxVertices(g.center, boxHalf, g.angle), 1f));
                rec.fixtures[1] = body.CreateFixture(new CircleShape(g.radius, 1f) { Position = ToA(c1) });
                rec.fixtures[2] = body.CreateFixture(new CircleShape(g.radius, 1f) { Position = ToA(c2) });
                rec.fixtureCount = 3;
                break;
            }
        }
        rec.proxiesValid = false;
        for (int i = 0; i < rec.fixtureCount; i++)
        {
            var f = rec.fixtures[i]!;
            // The tag is how contact callbacks and queries get from a fixture to its collider.
            f.Tag = rec;
            f.OnCollision = s_onCollision;
            f.OnSeparation = s_onSeparation;
            f.Friction = 0f;
            f.Restitution = 0f;
        }
        // Last, because it walks the fixtures up to fixtureCount.
        ApplyFilter(rec);
    }

    private static void CapsuleParts(in ColliderGeometry g, out Vector2 boxHalf, out Vector2 c1, out Vector2 c2)
    {
        var axis = g.Axis();
        // half.Y is half the straight part for both directions, and a horizontal capsule swaps the
        // box sides. With radius 0.5 and half.Y 1, a vertical one has a box of half size (0.5, 1),
        // circles 1 away from the centre, and a total height of 3.
        boxHalf = g.vertical ? new Vector2(g.radius, g.half.Y) : new Vector2(g.half.Y, g.radius);
        c1 = g.center + axis * g.half.Y;
        c2 = g.center - axis * g.half.Y;
    }

    private static nkast.Aether.Physics2D.Common.Vertices BoxVertices(Vector2 center, Vector2 half, float angle)
    {
        var v = new nkast.Aether.Physics2D.Common.Vertices(4);
        // WriteBox assigns by index, so the four places must exist first.
        for (int i = 0; i < 4; i++) v.Add(default);
        WriteBox(v, null, center, half, angle);
        return v;
    }

    /// <summary>
    /// Corners run counter-clockwise, and entry i of s_normals belongs to the edge from corner i to
    /// the next: the first edge is the bottom one, facing (0, -1). The two tables must keep the
    /// same order.
    /// </summary>
    private static readonly Vector2[] s_corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) };
    private static readonly Vector2[] s_normals = { new(0, -1), new(1, 0), new(0, 1), new(-1, 0) };

    // Writes a box into existing vertex (and normal) lists, so that resizing allocates nothing.
    private static void WriteBox(nkast.Aether.Physics2D.Common.Vertices v, nkast.Aether.Physics2D.Common.Vertices? normals, Vector2 center, Vector2 half, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // A side of zero would collapse the polygon, so no box gets thinner than 0.01.
        float hx = MathF.Max(half.X, 0.005f), hy = MathF.Max(half.Y, 0.005f);
        for (int i = 0; i < 4; i++)
        {
            var k = s_corners[i];
            float x = k.X * hx, y = k.Y * hy;
            // Rotates the corner, then moves it to the centre. Half size (2, 1) turned by 90
            // degrees about the origin takes corner (2, -1) to (1, 2).
            v[i] = new AVec(center.X + x * c - y * s, center.Y + x * s + y * c);
            if (normals != null)
            {
                var n = s_normals[i];
                normals[i] = new AVec(n.X * c - n.Y * s, n.X * s + n.Y * c);
            }
        }
    }

    private static void ApplyFilter(ColliderRecord rec)
    {
        int layer = rec.collider.gameObject.layer;
        // A layer outside 0 to 30 collides as layer 0. The real number is stored on the next line,
        // so that SyncCollider does not see a change at each sync.
        if ((uint)layer >= 31) layer = 0;
        rec.layer = rec.collider.gameObject.layer;
        rec.trigger = rec.collider.isTrigger;
        rec.matrixVersion = _matrixVersion;
        var cat = (Category)(1 << layer);
        var with = (Category)(_matrix[layer] & AllCategories);
        for (int i = 0; i < rec.fixtureCount; i++)
        {
            var f = rec.fixtures[i]!;
            f.CollisionCategories = cat;
            f.CollidesWith = with;
            f.IsSensor = rec.trigger;
        }
    }

    // Mass, centre and inertia come from the rigid body's mass spread over the solid colliders by area.
    private static void ApplyMass(BodyRecord rec)
    {
        var rb = rec.rb;
        if (rb == null) return;
        var body = rec.body;
        // Mass matters for dynamic bodies; SyncBody calls this again when the type changes.
        if (body.BodyType != BodyType.Dynamic) return;
        // Goes before the mass values are written, since the engine recomputes its mass data when
        // this flag changes.
        if (body.FixedRotation != rb.freezeRotation) body.FixedRotation = rb.freezeRotation;
        float m = MathF.Max(rb.mass, 1e-4f);
        float area = 0;
        Vector2 centroid = Vector2.Zero;
        foreach (var c in rec.colliders)
        {
            // Triggers add no mass, so a change of the trigger flag has to lead back here.
            if (c.collider.isTrigger) continue;
            float a = c.local.Area();
            area += a;
            centroid += c.local.center * a;
        }
        // The area-weighted mean: area 1 at x = 0 and area 3 at x = 4 give x = 3. Without solid
        // colliders the centre stays at the body's origin.
        if (area > 1e-9f) centroid /= area;
        // Mass and centre must be set before the inertia. The engine takes inertia about the
        // body's origin and subtracts the centre's share using these two.
        body.Mass = m;
        body.LocalCenter = ToA(centroid);
        if (!body.FixedRotation)
        {
            float inertia = 0;
            if (area > 1e-9f)
                foreach (var c in rec.colliders)
                {
                    if (c.collider.isTrigger) continue;
                    // Each collider's share of the mass: mass 2 over areas 1 and 3 gives 0.5 and
                    // 1.5. The squared distance of its centre shifts its inertia to the body's
                    // origin.
                    float mi = m * c.local.Area() / area;
                    inertia += mi * (c.local.InertiaPerMass() + c.local.center.LengthSquared());
                }
            // With no solid area the body would have no inertia to turn against, so a tenth of its
            // mass stands in.
            if (inertia <= 1e-9f) inertia = m * 0.1f + m * centroid.LengthSquared();
            body.Inertia = inertia;
        }
        rec.mass = rb.mass;
        rec.freeze = rb.freezeRotation;
    }

    /// <summary>
    /// Packs the component's own fields into one comparable value, so that SyncCollider can skip
    /// the geometry when nothing changed. kind is needed beside it: a box and a capsule of equal
    /// size give the same four numbers.
    /// </summary>
    private static Vector4 Raw(Collider2D c, out int kind)
    {
        switch (c)
        {
            case BoxCollider2D b: kind = 0; return new Vector4(c.offset.X, c.offset.Y, b.size.X, b.size.Y);
            case CircleCollider2D ci: kind = 1; return new Vector4(c.offset.X, c.offset.Y, ci.radius, 0);
            case CapsuleCollider2D cap: kind = cap.direction == CapsuleDirection2D.Vertical ? 2 : 3; return new Vector4(c.offset.X, c.offset.Y, cap.size.X, cap.size.Y);
            default: kind = 4; return new Vector4(c.offset.X, c.offset.Y, 0, 0);
        }
    }

    // ---- synchronisation ----

    private static int _syncedChangeCount { get => Core.World.Current.Physics._syncedChangeCount; set => Core.World.Current.Physics._syncedChangeCount = value; }

    // Queries between steps re-sync only when some transform moved since the last sync; collider fields
    // changed by code (size, trigger flag, layer) are picked up at the latest by the next step.
    private static void SyncForQuery()
    {
        if (Transform.anyChangeCount != _syncedChangeCount) SyncTransforms();
    }

    /// <summary>Brings every body and fixture up to date with the transforms and component fields.
    /// Runs before each solver step and before each query.</summary>
    public static void SyncTransforms()
    {
        if (_world == null) return;
        _syncedChangeCount = Transform.anyChangeCount;
        // Bodies go first, because SyncCollider measures each shape against the pose stored here.
        for (int i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
    }

    private static void SyncBody(BodyRecord rec)
    {
        var rb = rec.rb;
        if (rb != null)
        {
            if (rec.type != rb.bodyType)
            {
                rec.type = rb.bodyType;
                rec.body.BodyType = ToAether(rb.bodyType);
                // Changing the type resets the engine's mass data, so ours is written again.
                ApplyMass(rec);
            }
            if (rec.mass != rb.mass || rec.freeze != rb.freezeRotation) ApplyMass(rec);
        }
        int v = rec.host.changeCount;
        // WriteBack stores the count after its own writes, so the solver's motion is not mistaken
        // for a move made by the game.
        if (v == rec.version) return;
        rec.version = v;
        var pos = Pos2(rec.host);
        float angle = Angle(rec.host);
        // The count can rise without a real move. Skipped moves leave lastPos as it was, so small
        // ones add up until they pass the limit, about 1e-6 in distance.
        if (Vector2.DistanceSquared(pos, rec.lastPos) > 1e-12f || MathF.Abs(angle - rec.lastAngle) > 1e-6f)
        {
            rec.lastPos = pos;
            rec.lastAngle = angle;
            rec.body.SetTransform(ToA(pos), angle);
        }
    }

    /// <summary>
    /// Updates the filter and the shape of one collider, each only when its inputs changed. Its
    /// owner must have been synced already.
    /// </summary>
    private static void SyncCollider(ColliderRecord rec)
    {
        var c = rec.collider;
        if (rec.layer != c.gameObject.layer || rec.trigger != c.isTrigger || rec.matrixVersion != _matrixVersion)
        {
            bool triggerChanged = rec.trigger != c.isTrigger;
            ApplyFilter(rec);
            if (triggerChanged && rec.owner.rb != null) ApplyMass(rec.owner);
        }
        int v = c.transform.changeCount;
        var raw = Raw(c, out int kind);
        if (v == rec.version && raw == rec.raw && kind == rec.rawKind) return;
        rec.version = v;
        rec.raw = raw;
        rec.rawKind = kind;
        var owner = rec.owner;
        // A collider carried along by its body has moved in the world but keeps its local shape,
        // so the next line ends the work for it.
        var g = ColliderGeometry.World(c).ToLocal(owner.lastPos, owner.lastAngle);
        if (g.NearlyEquals(rec.local)) return;
        // The same kind and direction means the existing shapes can be edited in place; anything
        // else needs new fixtures.
        bool sameLayout = g.kind == rec.local.kind && g.vertical == rec.local.vertical;
        rec.local = g;
        rec.proxiesValid = false;
        if (!sameLayout)
        {
            DropFixtures(rec);
            BuildFixtures(rec);
        }
        else
        {
            switch (g.kind)
            {
                case ShapeKind.Box:
                {
                    var ps = (PolygonShape)rec.fixtures[0]!.Shape;
                    // Normals are written too, because editing the vertex list in place does not
                    // make the shape recompute them.
                    WriteBox(ps.Vertices, ps.Normals, g.center, g.half, g.angle);
                    break;
                }
                case ShapeKind.Circle:
                {
                    var cs = (CircleShape)rec.fixtures[0]!.Shape;
                    cs.Radius = g.radius;
                    cs.Position = ToA(g.center);
                    break;
                }
                default:
                {
                    CapsuleParts(g, out var boxHalf, out var c1, out var c2);
                    var ps = (PolygonShape)rec.fixtures[0]!.Shape;
                    WriteBox(ps.Vertices, ps.Normals, g.center, boxHalf, g.angle);
                    var a = (CircleShape)rec.fixtures[1]!.Shape;
                    a.Radius = g.radius; a.Position = ToA(c1);
                    var b = (CircleShape)rec.fixtures[2]!.Shape;
                    b.Radius = g.radius; b.Position = ToA(c2);
                    break;
                }
            }
        }
        // A new size or offset shifts a dynamic body's centre and inertia.
        if (owner.rb != null && owner.body.BodyType == BodyType.Dynamic) ApplyMass(owner);
        else owner.body.SetTransform(ToA(owner.lastPos), owner.lastAngle); // refreshes the broad phase
    }

    // ---- stepping ----

    /// <summary>One physics step of the current world; the world calls it after the per-step callbacks.</summary>
    internal static void StepWorld(float dt)
    {
        var world = _world;
        if (world == null) return;
        // Before the solver, so that it starts from where the game has put things.
        SyncTransforms();
        var g = gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.rb == null || rec.body.BodyType != BodyType.Dynamic) continue;
            float s = rec.rb.gravityScale;
            if (s == 0f) continue;
            var v = rec.body.LinearVelocity;
            // Gravity is added to the velocity before the solve: -9.81 at scale 2 over 0.02
            // seconds adds about -0.39.
            rec.body.LinearVelocity = new AVec(v.X + g.X * s * dt, v.Y + g.Y * s * dt);
        }
        // While set, contact callbacks queue events and an emptied world is not dropped. The
        // finally clears it even if the solver throws.
        _stepping = true;
        try { world.Step(dt); }
        finally { _stepping = false; }
        // Poses are written back before events go out, so handlers see transforms as they are
        // after the step.
        WriteBack();
        Dispatch();
    }

    /// <summary>
    /// Copies the solved poses of dynamic and kinematic bodies to their transforms; static ones are
    /// not moved by the solver.
    /// </summary>
    private static void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.rb == null || rec.body.BodyType == BodyType.Static) continue;
            var p = rec.body.Position;
            var pos = new Vector2(p.X, p.Y);
            float angle = rec.body.Rotation;
            var t = rec.host;
            bool moved = Vector2.DistanceSquared(pos, rec.lastPos) > 0f;
            bool turned = angle != rec.lastAngle;
            if (moved)
            {
                // The engine is flat, so depth here, and the x and y angles below, are kept from
                // the transform.
                var wp = t.position;
                t.position = new Vector3(pos.X, pos.Y, wp.Z);
            }
            if (turned)
            {
                var e = t.eulerAngles;
                t.eulerAngles = new Vector3(e.X, e.Y, angle * MathUtil.Rad2Deg);
            }
            rec.lastPos = pos;
            rec.lastAngle = angle;
            // Read after the writes above, so that the next SyncBody does not push this same pose
            // back into the engine.
            rec.version = t.changeCount;
        }
    }
    // ---- rigid body state ----

    internal static Vector2 GetVelocity(Rigidbody2D rb, Vector2 stored)
        => IsLive(rb.record) ? FromA(rb.record!.body.LinearVelocity) : stored;

    /// <summary>
    /// Writes to the engine body while there is one and otherwise does nothing; GetVelocity then
    /// returns the stored value its caller passes in.
    /// </summary>
    internal static void SetVelocity(Rigidbody2D rb, Vector2 v)
    {
        if (IsLive(rb.record)) rb.record!.body.LinearVelocity = ToA(v);
    }

    internal static float GetAngularVelocity(Rigidbody2D rb, float stored)
        => IsLive(rb.record) ? rb.record!.body.AngularVelocity * MathUtil.Rad2Deg : stored;

    internal static void SetAngularVelocity(Rigidbody2D rb, float degreesPerSecond)
    {
        if (IsLive(rb.record)) rb.record!.body.AngularVelocity = degreesPerSecond * MathUtil.Deg2Rad;
    }

    // ---- conversions ----

    private static AVec ToA(Vector2 v) => new(v.X, v.Y);
    private static Vector2 FromA(AVec v) => new(v.X, v.Y);
    private static Vector2 Pos2(Transform t) { var p = t.position; return new Vector2(p.X, p.Y); }
    /// <summary>
    /// Radians from -pi to pi, taken from where the local x axis points: a right vector of (0, 1)
    /// gives pi / 2.
    /// </summary>
    private static float Angle(Transform t) { var r = t.right; return MathF.Atan2(r.Y, r.X); }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
