using System.Numerics;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>Where the pilot wants the character to be, planned from what the camera shows. It flies the character's
/// current arc forward step by step, keeping the set of places the body can reach sideways without touching a
/// hazard or a wall, and looks at every pick-up, wall, rocket end and hook target that set meets; from each it flies
/// the arc that contact starts, and from those once more, and steers for the first contact of the chain that climbs
/// highest. While the revive's thrust carries it, it only keeps clear of hazards and walls.</summary>
public sealed class PilotSteering
{
    /// <summary>Share of the character's sideways speed the plans count on (the rest is margin).</summary>
    public float speedMargin = 0.9f;
    /// <summary>Extra room the pilot keeps between the body and a hazard.</summary>
    public float hazardMargin = 0.15f;

    private const int MaxSteps = 200;
    private const int MaxDepth = 3;
    private const int Branch1 = 8, Branch2 = 5;
    private const float SideBound = 9.5f;
    /// <summary>How deep the body must be planned to overlap a pick-up's trigger: a graze does not set it off.</summary>
    private const float ContactDepth = 0.04f;
    /// <summary>Room kept from a wall's faces when passing by it: a corner caught in passing stops the body.</summary>
    private const float WallClearance = 0.05f;
    private const float WallApproach = 0.2f;
    private const float ChainCost = 1.5f, LowWallCost = 20f;
    /// <summary>Game seconds a target may be chased without the body climbing before it is given up for a while.</summary>
    private const float TargetPatience = 4f, BanSeconds = 10f;
    private const float DeadEnd = 100f;

    private enum Kind { Jump, Thrust, End, Wall, Hook }

    private struct Seen
    {
        public Vector2 At;
        public float R;
        public Kind Kind;
    }

    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
    }

    private struct Contact
    {
        public int Index, Step;
        public Kind Kind;
        public float Lo, Hi, Y;
        public float Value;
        /// <summary>How high the contact itself takes the body (<see cref="Promise"/>), kept for the sort.</summary>
        public float Key;
        /// <summary>A wall's lowest face (no piece below): the body is pushed in only once it is above it.</summary>
        public float Floor;
    }

    private readonly List<JumpProp> _jumps = new();
    private readonly List<ThrustProp> _thrusts = new();
    private readonly List<EndThrustProp> _ends = new();
    private readonly List<DoubleProp> _doubles = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<DamageZone> _zones = new();
    private readonly List<Collider2D> _zoneColliders = new();

    private readonly Seen[] _props = new Seen[256];
    private int _propCount;
    private readonly Box[] _hazards = new Box[256];
    private int _hazardCount;
    private readonly Box[] _walls = new Box[128];
    private readonly int[] _columnTop = new int[128];
    private readonly bool[] _below = new bool[128];
    private readonly int[] _up = new int[128];
    // The top of each piece's column, and whether a piece or pick-up is banned in this plan.
    private readonly float[] _topY = new float[128];
    private readonly bool[] _wallBanned = new bool[128];
    private readonly bool[] _propBanned = new bool[256];
    // Which pieces and pick-ups the running sweep has listed already: marked with the sweep's number.
    private readonly int[] _wallListed = new int[128];
    private readonly int[] _propListed = new int[256];
    private int _sweepMark;
    // The last level's values of the running plan, by piece and pick-up, marked with the plan's number.
    private readonly float[] _wallValue = new float[128], _propValue = new float[256];
    private readonly int[] _wallValuePlan = new int[128], _propValuePlan = new int[256];
    private int _planNumber;
    // Wall pieces, then hazards, then pick-ups, numbered on in that order.
    private readonly HeightBins _bins = new();
    private readonly float[] _binLo = new float[640], _binHi = new float[640];
    private int _wallCount;
    private int _refreshFrame = -1000;

    private readonly SpanSet[] _steps = new SpanSet[MaxSteps + 1];
    private readonly SpanSet[] _sets = new SpanSet[MaxDepth + 1];
    private readonly Contact[][] _found = new Contact[MaxDepth][];
    private readonly int[] _foundCount = new int[MaxDepth];
    private readonly int[] _chain = new int[MaxDepth + 1];
    private readonly Kind[] _chainKind = new Kind[MaxDepth + 1];

    // Figures of the current plan, read from the character and the view.
    private float _hNow, _dt, _g, _jump, _boost, _climb, _hookKick, _thrust, _side, _h, _thrustR, _hookLength;
    private float _cutY, _viewTop, _groundY;
    private float _leftBound = -SideBound, _rightBound = SideBound;
    private bool _hasGround;
    private float _bodyY;
    private float _lastY;
    private int _caughtFrames, _letGoUntil;
    private float _letGoSide;

    private int _planFrame = -1;
    private int _restingFrames;
    private float? _planX;
    private bool _planHook;
    private int _lastTarget = -1;
    private Kind _lastKind;
    private Vector2 _targetAt;
    private Kind _targetKind;
    private float _targetSince, _targetBestY;
    private readonly Vector2[] _banAt = new Vector2[8];
    private readonly Kind[] _banKind = new Kind[8];
    private readonly float[] _banUntil = new float[8];

    /// <summary>Real time at which the revive's thrust ends; the plan only dodges until then.</summary>
    public float reviveThrustEnds;

    /// <summary>With UPDRAFT_PILOT_TRACE=1 the pilot logs its plan every few frames (to look at a failing seed).</summary>
    public static readonly bool Trace = Environment.GetEnvironmentVariable("UPDRAFT_PILOT_TRACE") == "1";

    /// <summary>The last plan in words, kept only when <see cref="Trace"/> is on.</summary>
    public string PlanText { get; private set; } = "";

    public PilotSteering()
    {
        for (int i = 0; i < _steps.Length; i++) _steps[i] = new SpanSet();
        for (int i = 0; i < _sets.Length; i++) _sets[i] = new SpanSet();
        for (int i = 0; i < _found.Length; i++) _found[i] = new Contact[96];
    }

    /// <summary>Re-reads what the camera shows of the course (it changes as blocks come and go).</summary>
    public void Refresh(LevelGenerator? generator)
    {
        if (Time.frameCount - _refreshFrame < 3) return;
        _refreshFrame = Time.frameCount;
        _propCount = _hazardCount = _wallCount = 0;
        if (generator == null || !Object.IsAlive(generator)) return;
        var view = BattleCamera.CameraViewSpace;
        bool InView(Vector2 p) => view.W <= view.Y || (p.Y >= view.Y - 1f && p.Y <= view.W + 1f);
        var go = generator.gameObject;
        // The side bars are in the picture: their inner faces bound the flight.
        _leftBound = generator.leftBoundCollider is { } lb && lb.enabled ? lb.bounds.max.X : -SideBound;
        _rightBound = generator.rightBoundCollider is { } rbc && rbc.enabled ? rbc.bounds.min.X : SideBound;
        _jumps.Clear();
        _doubles.Clear();
        _thrusts.Clear();
        _ends.Clear();
        _colliders.Clear();
        _zones.Clear();
        Collect(go);
        foreach (var j in _jumps) if (!j.actived) AddProp(j, Kind.Jump, InView(Pos(j)));
        foreach (var d in _doubles) if (!d.actived) AddProp(d, Kind.Jump, InView(Pos(d)));
        foreach (var t in _thrusts) if (!t.actived) AddProp(t, Kind.Thrust, InView(Pos(t)));
        foreach (var e in _ends) if (!e.actived) AddProp(e, Kind.End, InView(Pos(e)));
        foreach (var c in _colliders)
        {
            if (!c.enabled || !InView(Pos(c))) continue;
            if (c.gameObject.layer == Layers.HookTarget) AddProp(c, Kind.Hook, true);
            else if (c.gameObject.layer == Layers.Wall && !c.isTrigger && _wallCount < _walls.Length) _walls[_wallCount++] = Of(c.bounds);
        }
        // The piece straight on top of each piece (the last match should two qualify).
        for (int i = 0; i < _wallCount; i++)
        {
            int up = -1;
            var a = _walls[i];
            for (int j = 0; j < _wallCount; j++)
            {
                var b = _walls[j];
                if (j != i && MathF.Abs(b.MinX - a.MinX) < 0.05f && MathF.Abs(b.MaxX - a.MaxX) < 0.05f && b.MinY <= a.MaxY + 0.05f && b.MaxY > a.MaxY + 0.05f)
                    up = j;
            }
            _up[i] = up;
        }
        for (int i = 0; i < _wallCount; i++) _columnTop[i] = ColumnTop(i);
        for (int i = 0; i < _wallCount; i++)
        {
            _below[i] = false;
            for (int j = 0; j < _wallCount && !_below[i]; j++)
                _below[i] = j != i && MathF.Abs(_walls[j].MinX - _walls[i].MinX) < 0.05f && MathF.Abs(_walls[j].MaxY - _walls[i].MinY) < 0.05f;
            _topY[i] = _walls[_columnTop[i]].MaxY;
        }
        var dead = generator.deadZoneCollider;
        foreach (var z in _zones)
        {
            if (dead != null && z.gameObject == dead.gameObject) continue;
            z.GetComponents(_zoneColliders);
            foreach (var c in _zoneColliders)
                if (c.enabled && InView(Pos(c)) && _hazardCount < _hazards.Length) _hazards[_hazardCount++] = Of(c.bounds);
        }
    }

    /// <summary>One walk over the course for everything the view reads (a walk per kind cost six), each kind listed
    /// in the order <c>GetComponentsInChildren</c> would list it.</summary>
    private void Collect(GameObject go)
    {
        if (!go.activeSelf && !go.IsTemplate) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case JumpProp j: _jumps.Add(j); break;
                case DoubleProp d: _doubles.Add(d); break;
                case ThrustProp t: _thrusts.Add(t); break;
                case EndThrustProp e: _ends.Add(e); break;
                case Collider2D col: _colliders.Add(col); break;
                case DamageZone z: _zones.Add(z); break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    private void AddProp(Component c, Kind kind, bool inView)
    {
        if (!inView || _propCount >= _props.Length) return;
        var circle = c.GetComponent<CircleCollider2D>();
        float r = circle == null ? 0.5f : circle.radius * MathF.Abs(c.transform.lossyScale.X);
        _props[_propCount++] = new Seen { At = Pos(c), R = r, Kind = kind };
    }

    private static Box Of(Bounds2D b) => new() { MinX = b.min.X, MinY = b.min.Y, MaxX = b.max.X, MaxY = b.max.Y };

    private static Vector2 Pos(Component c) => new(c.transform.position.X, c.transform.position.Y);

    /// <summary>The world x to steer to, or null to hold still.</summary>
    public float? ChooseTargetX(CharacterController character)
    {
        Plan(character);
        return _planX;
    }

    /// <summary>Whether the plan fires the hook now: the body is under a hook target it means to be pulled to.</summary>
    public bool WantsHook(CharacterController character)
    {
        Plan(character);
        return _planHook;
    }

    private void Plan(CharacterController character)
    {
        if (_planFrame == Time.frameCount) return;
        _planFrame = Time.frameCount;
        if (++_planNumber == int.MaxValue)
        {
            Array.Clear(_wallValuePlan);
            Array.Clear(_propValuePlan);
            _planNumber = 1;
        }
        _planX = null;
        _planHook = false;
        if (Trace) PlanText = "none";
        var body = character.GetComponent<Rigidbody2D>();
        var movement = character.movement;
        if (body == null || movement == null) return;
        if (character.characterMoveState != CharacterController.CharacterMoveStates.moving) return;
        var hookNow = character.hookController;
        bool hookIdle = hookNow == null || hookNow.hookState == HookController.HookStates.idle;
        ReadFigures(character, body, movement);
        for (int i = 0; i < _wallCount; i++) _wallBanned[i] = Banned(Kind.Wall, i);
        for (int i = 0; i < _propCount; i++) _propBanned[i] = Banned(_props[i].Kind, i);
        BinHeights();
        var p = new Vector2(character.transform.position.X, character.transform.position.Y);
        _bodyY = p.Y;
        float vy = body.velocity.Y;
        bool thrusting = movement.thrusting;
        bool reviving = thrusting && Time.unscaledTime < reviveThrustEnds;
        var root = _sets[0];
        root.Set(p.X, p.X);
        _chain[0] = -1;

        if (reviving)
        {
            // Ride the revive's thrust: keep clear of hazards and walls as far as the view shows.
            int steps = Math.Min(MaxSteps, (int)((reviveThrustEnds - Time.unscaledTime) / _dt) + 1);
            Sweep(0, root, p.Y, 0f, true, steps, true, endsOnly: false, out int alive, out _);
            _foundCount[0] = 0;
            Survive(p.X, alive);
            return;
        }

        // Held still on a column's corner, neither falling nor bouncing: step onto its top to bounce off it.
        _restingFrames = !thrusting && !character.checkWall && !character.checkGround && MathF.Abs(vy) < 0.05f ? _restingFrames + 1 : 0;
        if (_restingFrames > 6)
        {
            int near = -1;
            for (int i = 0; i < _wallCount; i++)
                if (MathF.Abs(_walls[i].MaxY - (p.Y - _hNow)) < 0.2f && (near < 0 || MathF.Abs((_walls[i].MinX + _walls[i].MaxX) * 0.5f - p.X) < MathF.Abs((_walls[near].MinX + _walls[near].MaxX) * 0.5f - p.X)))
                    near = i;
            if (near >= 0)
            {
                _planX = (_walls[near].MinX + _walls[near].MaxX) * 0.5f;
                return;
            }
        }

        // On a wall that goes on above: climbing it is one option, leaving it the other.
        int column = character.checkWall && !thrusting ? TouchedWall(p) : -1;
        // Caught on a seam between two pieces of the column: let go of the face for a moment and take it again.
        _caughtFrames = column >= 0 && MathF.Abs(p.Y - _lastY) < 0.005f ? _caughtFrames + 1 : 0;
        _lastY = p.Y;
        if (_caughtFrames > 8)
        {
            var w = _walls[column];
            _letGoSide = p.X < (w.MinX + w.MaxX) * 0.5f ? -1f : 1f;
            _letGoUntil = Time.frameCount + 4;
            _caughtFrames = 0;
        }
        if (Time.frameCount < _letGoUntil)
        {
            _planX = p.X + 0.5f * _letGoSide;
            if (Trace) PlanText = "letting go of a seam";
            return;
        }
        float stayValue = float.MinValue;
        if (column >= 0)
        {
            var w = _walls[column];
            var c = new Contact { Index = column, Kind = Kind.Wall, Step = 0, Y = w.MaxY, Lo = p.X, Hi = p.X };
            stayValue = NodeValue(1, c);
        }

        int n = Sweep(0, root, p.Y, thrusting ? 0f : vy, thrusting, thrusting ? 120 : MaxSteps, true, endsOnly: thrusting, out int reach, out _);
        _foundCount[0] = n;
        int best = Choose(0, n, out float bestValue);
        if (column >= 0 && stayValue >= bestValue - 0.5f && stayValue > -DeadEnd / 2)
        {
            // Held against the face without pressing: pressed in, its corner catches on the seams between pieces.
            _planX = p.X;
            if (Trace) PlanText = "climbing the wall";
            return;
        }
        if (best < 0)
        {
            if (Trace) PlanText = Describe($"nothing in reach, surviving {reach} steps", n);
            Survive(p.X, reach);
            return;
        }
        var target = _found[0][best];
        if (Trace) PlanText = Describe($"to {target.Kind} at {Where(target.Kind, target.Index)} in {target.Step} steps, value {bestValue:0.0}", n);
        _lastTarget = target.Index;
        _lastKind = target.Kind;
        Persevere(target, p.Y);
        float x = AimX(target);
        _planX = PathX(x, target.Step);
        if (target.Kind == Kind.Wall && target.Step <= 3 && p.Y > target.Floor + 0.1f)
        {
            // A face is met by pushing into it, once beside it (below its foot the push would pass under it).
            var w = _walls[target.Index];
            _planX = target.Lo < w.MinX ? w.MaxX : w.MinX;
        }
        if (hookIdle && target.Kind == Kind.Hook && target.Step <= 2 && MathF.Abs(p.X - _props[target.Index].At.X) < 0.25f && HookClear(p, _props[target.Index].At))
            _planHook = true;
    }

    private void ReadFigures(CharacterController character, Rigidbody2D body, CharacterMovement movement)
    {
        _dt = Time.fixedDeltaTime > 0f ? Time.fixedDeltaTime : 0.02f;
        _g = MathF.Abs(Physics2D.gravity.Y * body.gravityScale);
        float m = movement.speedMultiplier;
        _jump = character.jumpSpeed * m;
        _boost = character.jumpSpeed * 1.42f * m;
        _climb = character.climbSpeed * m;
        _thrust = movement.thrustingSpeed;
        _side = movement.moveSpeed * speedMargin;
        var hook = character.hookController;
        _hookKick = (hook?.hookMoveSpeed ?? 0f) * m;
        _hookLength = hook?.hookLength ?? 0f;
        float scale = MathF.Abs(character.transform.localScale.X);
        var box = character.GetComponent<BoxCollider2D>();
        // A contact grows the body a little: plan with the size it will have.
        float grown = MathF.Min(scale + character.sizeStep, MathF.Max(scale, character.maxSize));
        _h = (box == null ? 0.45f : box.size.X * 0.5f) * grown;
        _hNow = (box == null ? 0.45f : box.size.X * 0.5f) * scale;
        _thrustR = character.thrustCollider is CircleCollider2D c ? c.radius * grown : _h;
        var view = BattleCamera.CameraViewSpace;
        _viewTop = view.W;
        _cutY = view.Y - 1f;
        _hasGround = false;
        var platform = BackGroundManager.cachedStartingPlatform;
        if (platform != null && Object.IsAlive(platform) && platform.GetComponent<Collider2D>() is { } ground && ground.bounds.max.Y > view.Y)
        {
            _hasGround = true;
            _groundY = ground.bounds.max.Y + _h;
        }
    }

    /// <summary>Lists each wall piece, hazard and pick-up under the heights at which a flight step can meet it, for
    /// the body's size in this plan: a step then tests only those.</summary>
    private void BinHeights()
    {
        int at = 0;
        for (int i = 0; i < _wallCount; i++, at++)
        {
            _binLo[at] = _walls[i].MinY - _h;
            _binHi[at] = _walls[i].MaxY + _h;
        }
        float reach = MathF.Max(_h, _thrustR);
        float hz = reach + hazardMargin;
        for (int i = 0; i < _hazardCount; i++, at++)
        {
            _binLo[at] = _hazards[i].MinY - hz;
            _binHi[at] = _hazards[i].MaxY + hz;
        }
        for (int i = 0; i < _propCount; i++, at++)
        {
            ref readonly var s = ref _props[i];
            if (s.Kind == Kind.Hook)
            {
                _binLo[at] = s.At.Y - (_hookLength - 0.5f);
                _binHi[at] = s.At.Y - 1.5f;
            }
            else
            {
                float r = reach + s.R - ContactDepth;
                _binLo[at] = s.At.Y - r;
                _binHi[at] = s.At.Y + r;
            }
        }
        _bins.Build(at, _binLo, _binHi);
    }

    /// <summary>The column whose face the body touches, or -1.</summary>
    private int TouchedWall(Vector2 p)
    {
        int best = -1;
        for (int i = 0; i < _wallCount; i++)
        {
            var w = _walls[i];
            if (p.Y < w.MinY - _h || p.Y > w.MaxY + _h) continue;
            if (MathF.Abs(p.X - (w.MinX - _hNow)) < 0.15f || MathF.Abs(p.X - (w.MaxX + _hNow)) < 0.15f)
                if (best < 0 || _walls[_columnTop[i]].MaxY > _walls[best].MaxY) best = _columnTop[i];
        }
        return best;
    }

    /// <summary>The highest piece stacked without a gap on top of piece <paramref name="i"/>.</summary>
    private int ColumnTop(int i)
    {
        for (int guard = 0; guard < _wallCount && _up[i] >= 0; guard++) i = _up[i];
        return i;
    }

    /// <summary>Flies one arc forward from the set <paramref name="set"/> at height <paramref name="y0"/> and lists what
    /// it can touch in <c>_found[depth]</c>. Records every step's set when <paramref name="record"/>.</summary>
    private int Sweep(int depth, SpanSet set, float y0, float vy0, bool thrust, int maxSteps, bool record, bool endsOnly, out int alive, out float apex)
    {
        var found = _found[depth];
        int n = 0;
        float y = y0, vy = vy0;
        apex = y0;
        alive = 0;
        float reach = thrust ? MathF.Max(_h, _thrustR) : _h;
        float hz = reach + hazardMargin;
        float min = _leftBound + _h, max = _rightBound - _h;
        if (record) _steps[0].CopyFrom(set);
        if (++_sweepMark == int.MaxValue)
        {
            Array.Clear(_wallListed);
            Array.Clear(_propListed);
            _sweepMark = 1;
        }
        int mark = _sweepMark;
        bool lists = !thrust && !endsOnly;
        // The last level of a chain only asks for its highest contact: once the arc falls too low for anything
        // still ahead to beat the best found, the rest of the flight changes nothing.
        bool highestOnly = depth + 1 >= MaxDepth && !record && !thrust && !_hasGround;
        float bestKey = float.MinValue;
        for (int k = 1; k <= maxSteps; k++)
        {
            if (thrust) y += _thrust * _dt;
            else
            {
                vy -= _g * _dt;
                y += vy * _dt;
                if (_hasGround && vy < 0f && y <= _groundY)
                {
                    y = _groundY;
                    vy = _jump;
                }
                if (y < _cutY) break;
            }
            apex = MathF.Max(apex, y);
            set.Widen(_side * _dt, min, max);
            var here = _bins.At(y);
            int next = 0;
            for (; next < here.Length && here[next] < _wallCount; next++)
            {
                int i = here[next];
                ref readonly var w = ref _walls[i];
                if (y < w.MinY - _h || y > w.MaxY + _h) continue;
                int top = _columnTop[i];
                float topY = _topY[i];
                // A face met near the column's top only tips the body over the corner: no climb.
                if (lists && n < found.Length && y < topY - 0.8f && (_below[i] || y > w.MinY + 0.2f) && _wallListed[top] != mark
                    && (depth > 0 || !_wallBanned[top]) && !InChain(depth, top, Kind.Wall))
                {
                    float left = w.MinX - _hNow, right = w.MaxX + _hNow;
                    float floor = _below[i] ? float.MinValue : w.MinY;
                    if (set.Overlap(left - 0.05f, left + 0.05f, out _, out _))
                    {
                        found[n++] = new Contact { Index = top, Kind = Kind.Wall, Step = k, Y = y, Lo = left, Hi = left, Floor = floor, Key = topY };
                        _wallListed[top] = mark;
                        bestKey = MathF.Max(bestKey, topY);
                    }
                    else if (set.Overlap(right - 0.05f, right + 0.05f, out _, out _))
                    {
                        found[n++] = new Contact { Index = top, Kind = Kind.Wall, Step = k, Y = y, Lo = right, Hi = right, Floor = floor, Key = topY };
                        _wallListed[top] = mark;
                        bestKey = MathF.Max(bestKey, topY);
                    }
                }
                // Passing a column's end, the body must clear its corner; along the face it may slide.
                bool corner = y > topY - 0.3f || (!_below[i] && y < w.MinY + 0.3f);
                float wr = thrust ? reach : _hNow + (corner ? WallClearance : 0f);
                set.Cut(w.MinX - wr + 0.01f, w.MaxX + wr - 0.01f);
            }
            int props = _wallCount + _hazardCount;
            for (; next < here.Length && here[next] < props; next++)
            {
                ref readonly var b = ref _hazards[here[next] - _wallCount];
                if (y + hz > b.MinY && y - hz < b.MaxY) set.Cut(b.MinX - hz, b.MaxX + hz);
            }
            if (set.Count == 0) break;
            alive = k;
            if (record) _steps[k].CopyFrom(set);
            // A thrust met on the way meets nothing but rocket ends.
            if (thrust && !endsOnly) continue;
            for (; next < here.Length && n < found.Length; next++)
            {
                int i = here[next] - props;
                ref readonly var s = ref _props[i];
                if (endsOnly && s.Kind != Kind.End) continue;
                if (_propListed[i] == mark) continue;
                if (s.Kind == Kind.Hook)
                {
                    float above = s.At.Y - y;
                    if (above < 1.5f || above > _hookLength - 0.5f) continue;
                    if ((depth == 0 && _propBanned[i]) || InChain(depth, i, s.Kind)) continue;
                    if (set.Overlap(s.At.X - 0.2f, s.At.X + 0.2f, out float ha, out float hb) && HookClear(new Vector2(s.At.X, y), s.At))
                    {
                        found[n++] = new Contact { Index = i, Kind = Kind.Hook, Step = k, Y = s.At.Y, Lo = ha, Hi = hb, Key = s.At.Y + Bonus(Kind.Hook) };
                        _propListed[i] = mark;
                        bestKey = MathF.Max(bestKey, s.At.Y + Bonus(Kind.Hook));
                    }
                    continue;
                }
                float dy = MathF.Abs(s.At.Y - y);
                float tol;
                if (thrust)
                {
                    float rr = reach + s.R - ContactDepth;
                    if (dy > rr) continue;
                    tol = MathF.Sqrt(rr * rr - dy * dy);
                }
                else
                {
                    float r = s.R - ContactDepth;
                    if (dy > _h + r) continue;
                    float gap = MathF.Max(dy - _h, 0f);
                    tol = _h + MathF.Sqrt(MathF.Max(r * r - gap * gap, 0f));
                }
                if ((depth == 0 && _propBanned[i]) || InChain(depth, i, s.Kind)) continue;
                if (set.Overlap(s.At.X - tol, s.At.X + tol, out float a, out float b2))
                {
                    found[n++] = new Contact { Index = i, Kind = s.Kind, Step = k, Y = y, Lo = a, Hi = b2, Key = y + Bonus(s.Kind) };
                    _propListed[i] = mark;
                    bestKey = MathF.Max(bestKey, y + Bonus(s.Kind));
                }
            }
            if (highestOnly && n > 0 && vy < 0f && y + MaxBonus <= bestKey && !HigherBelow(y, bestKey)) break;
        }
        return n;
    }

    private bool InChain(int depth, int index, Kind kind)
    {
        for (int d = 1; d <= depth; d++)
            if (_chain[d] == index && (_chainKind[d] == Kind.Wall) == (kind == Kind.Wall)) return true;
        return false;
    }

    /// <summary>How high a chain that starts with contact <paramref name="c"/> climbs, looking <see cref="MaxDepth"/>
    /// contacts ahead; far below the contact when it leads nowhere.</summary>
    private float NodeValue(int depth, in Contact c)
    {
        float value = Promise(c);
        if (depth >= MaxDepth) return value;
        _chain[depth] = c.Index;
        _chainKind[depth] = c.Kind;
        var set = _sets[depth];
        float y0, vy0;
        bool thrust = false;
        switch (c.Kind)
        {
            case Kind.Wall:
            {
                var w = _walls[c.Index];
                set.Set(c.Lo, c.Hi);
                y0 = w.MaxY;
                vy0 = _climb;
                break;
            }
            case Kind.Hook:
                set.Set(_props[c.Index].At.X, _props[c.Index].At.X);
                y0 = _props[c.Index].At.Y;
                vy0 = _hookKick;
                break;
            case Kind.Thrust:
                set.Set(c.Lo, c.Hi);
                y0 = c.Y;
                vy0 = 0f;
                thrust = true;
                break;
            default:
                set.Set(c.Lo, c.Hi);
                y0 = c.Y;
                vy0 = c.Kind == Kind.End ? _boost : _jump;
                break;
        }
        int n = Sweep(depth, set, y0, vy0, thrust, thrust ? 120 : MaxSteps, false, endsOnly: thrust, out _, out float apex);
        _foundCount[depth] = n;
        if (n == 0)
        {
            // Nothing in reach: a dead end, unless the arc rises past what the view shows.
            bool unknown = thrust || apex + _h + 1f > _viewTop;
            return unknown ? MathF.Max(value, apex) : value - DeadEnd;
        }
        Choose(depth, n, out float best);
        // Every further contact is one more chance to miss: a chain must climb more to be worth it.
        return MathF.Max(value, best - ChainCost);
    }

    /// <summary>Values the most promising contacts of <c>_found[depth]</c>; the index of the best, -1 when none.</summary>
    private int Choose(int depth, int n, out float bestValue)
    {
        var found = _found[depth];
        int branch = depth == 0 ? Branch1 : Branch2;
        bestValue = float.MinValue;
        int best = -1;
        if (depth + 1 >= MaxDepth)
        {
            // The last level values a contact by its own height, which is its key: the best is the highest.
            for (int i = 0; i < n; i++) bestValue = MathF.Max(bestValue, found[i].Key);
            return -1;
        }
        // Highest first: the ones expanded are those that promise most.
        for (int i = 1; i < n; i++)
        {
            var c = found[i];
            float key = c.Key;
            int j = i - 1;
            while (j >= 0 && found[j].Key < key)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = c;
        }
        for (int i = 0; i < n && i < branch; i++)
        {
            // NodeValue reuses the deeper lists only, so this list stays as it is.
            float v = depth + 2 == MaxDepth ? SharedValue(found[i]) : NodeValue(depth + 1, found[i]);
            if (depth == 0)
            {
                var c = found[i];
                // Prefer contacts with room to spare and those met sooner; keep to the last plan's target.
                v += MathF.Min(c.Hi - c.Lo, 0.6f) - c.Step * _dt * 0.5f;
                if (c.Index == _lastTarget && c.Kind == _lastKind) v += 0.75f;
                // A column whose top is below the body only leads back to where it is.
                if (c.Kind == Kind.Wall && _walls[c.Index].MaxY < _bodyY + 0.5f) v -= LowWallCost;
            }
            found[i].Value = v;
            if (v > bestValue)
            {
                bestValue = v;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The last level's value of a contact, worked out once per plan: the same pick-up or column met from
    /// another contact of the level above climbs about as high (the span and height it is met at differ a little),
    /// and the arcs of the whole level cost most of a plan.</summary>
    private float SharedValue(in Contact c)
    {
        bool wall = c.Kind == Kind.Wall;
        var planOf = wall ? _wallValuePlan : _propValuePlan;
        var value = wall ? _wallValue : _propValue;
        if (planOf[c.Index] == _planNumber) return value[c.Index];
        float v = NodeValue(MaxDepth - 1, c);
        planOf[c.Index] = _planNumber;
        value[c.Index] = v;
        return v;
    }

    /// <summary>How high contact <paramref name="c"/> itself takes the body, with a bonus for what it does after.</summary>
    private float Promise(in Contact c)
        => (c.Kind == Kind.Wall ? _walls[c.Index].MaxY : c.Kind == Kind.Hook ? _props[c.Index].At.Y : c.Y) + Bonus(c.Kind);

    /// <summary>The largest bonus of a pick-up met on an arc (a rocket's).</summary>
    private const float MaxBonus = 8f;

    /// <summary>Whether a wall or hook target could still give a contact above <paramref name="key"/> to an arc that
    /// falls on from <paramref name="y"/>; pick-ups met lower are keyed by that lower height.</summary>
    private bool HigherBelow(float y, float key)
    {
        for (int i = 0; i < _wallCount; i++)
            if (_topY[i] > key && _walls[i].MinY - _h < y) return true;
        for (int i = 0; i < _propCount; i++)
            if (_props[i].Kind == Kind.Hook && _props[i].At.Y + Bonus(Kind.Hook) > key && _props[i].At.Y - (_hookLength - 0.5f) < y) return true;
        return false;
    }

    private static float Bonus(Kind kind) => kind switch { Kind.Thrust => 8f, Kind.End => 4f, Kind.Hook => 12f, _ => 0f };

    private string Describe(string head, int n)
    {
        var sb = new System.Text.StringBuilder(head);
        for (int i = 0; i < n; i++)
        {
            var c = _found[0][i];
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" [{c.Kind} {Where(c.Kind, c.Index)} step {c.Step} y {c.Y:0.0} x {c.Lo:0.00}..{c.Hi:0.00} value {c.Value:0.0}]");
        }
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"; seen {_propCount} pick-ups, {_wallCount} wall pieces, {_hazardCount} hazards:");
        for (int i = 0; i < _propCount; i++) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {_props[i].Kind} {_props[i].At}");
        for (int i = 0; i < _wallCount; i++) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" wall ({_walls[i].MinX:0.00}..{_walls[i].MaxX:0.00}, {_walls[i].MinY:0.0}..{_walls[i].MaxY:0.0})");
        for (int i = 0; i < _hazardCount; i++) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" hazard ({_hazards[i].MinX:0.00}..{_hazards[i].MaxX:0.00}, {_hazards[i].MinY:0.0}..{_hazards[i].MaxY:0.0})");
        return sb.ToString();
    }

    private Vector2 Where(Kind kind, int index)
        => kind == Kind.Wall ? new Vector2(_walls[index].MinX, _walls[index].MaxY) : _props[index].At;

    /// <summary>A target chased for a while without any climb (a corner the body keeps landing on, a pick-up it keeps
    /// just missing) is left alone for a while, so that the plan looks elsewhere.</summary>
    private void Persevere(in Contact target, float y)
    {
        var at = Where(target.Kind, target.Index);
        float now = Time.time;
        if (target.Kind != _targetKind || Vector2.DistanceSquared(at, _targetAt) > 0.09f || y > _targetBestY + 0.5f)
        {
            _targetKind = target.Kind;
            _targetAt = at;
            _targetSince = now;
            _targetBestY = y;
            return;
        }
        if (now - _targetSince < TargetPatience) return;
        int slot = 0;
        for (int i = 1; i < _banUntil.Length; i++) if (_banUntil[i] < _banUntil[slot]) slot = i;
        _banAt[slot] = at;
        _banKind[slot] = target.Kind;
        _banUntil[slot] = now + BanSeconds;
        _targetSince = now;
    }

    private bool Banned(Kind kind, int index)
    {
        float now = Time.time;
        Vector2 at = default;
        bool got = false;
        for (int i = 0; i < _banUntil.Length; i++)
        {
            if (_banUntil[i] <= now || _banKind[i] != kind) continue;
            if (!got) { at = Where(kind, index); got = true; }
            if (Vector2.DistanceSquared(at, _banAt[i]) < 0.09f) return true;
        }
        return false;
    }

    /// <summary>Where in the contact's span to meet it: as near its middle as the span allows.</summary>
    private float AimX(in Contact c)
    {
        // A face is approached a little off it, clear of the corner above, and pushed into at the last moment.
        if (c.Kind == Kind.Wall) return c.Lo < _walls[c.Index].MinX ? c.Lo - WallApproach : c.Lo + WallApproach;
        return AimWithin(c.Lo, c.Hi, _props[c.Index].At.X);
    }

    /// <summary>The point of [<paramref name="lo"/>, <paramref name="hi"/>] nearest <paramref name="centre"/> that keeps
    /// 0.15 from the ends, the middle of a span narrower than that.</summary>
    internal static float AimWithin(float lo, float hi, float centre)
    {
        float m = MathF.Min(0.15f, (hi - lo) * 0.5f);
        float a = lo + m, b = hi - m;
        // Rounding can put the two inner bounds of a narrow span a hair the wrong way round.
        return b < a ? (lo + hi) * 0.5f : Math.Clamp(centre, a, b);
    }

    /// <summary>Walks back from <paramref name="x"/> at step <paramref name="step"/> through the recorded sets and
    /// returns where the body should be two steps from now.</summary>
    private float PathX(float x, int step)
    {
        float reach = _side * _dt;
        int lead = Math.Min(2, step);
        float at = x;
        for (int k = step - 1; k >= lead; k--)
        {
            float prev = _steps[k].Nearest(at, reach + 1e-3f);
            if (float.IsNaN(prev)) break;
            at = prev;
        }
        return at;
    }

    /// <summary>Nothing to reach: stay alive as long as the view shows, near where the body is.</summary>
    private void Survive(float x, int alive)
    {
        if (alive <= 0)
        {
            _planX = null;
            return;
        }
        float end = _steps[alive].Nearest(x, 100f);
        if (float.IsNaN(end)) return;
        _planX = PathX(end, alive);
    }

    /// <summary>Nothing harmful on the rope's line from the body up to the hook target.</summary>
    private bool HookClear(Vector2 from, Vector2 to)
    {
        for (int i = 0; i < _hazardCount; i++)
        {
            var b = _hazards[i];
            if (b.MaxY > from.Y - _h && b.MinY < to.Y && b.MinX < from.X + _h + 0.3f && b.MaxX > from.X - _h - 0.3f) return false;
        }
        for (int i = 0; i < _wallCount; i++)
        {
            var b = _walls[i];
            if (b.MaxY > from.Y && b.MinY < to.Y && b.MinX < from.X + _h && b.MaxX > from.X - _h) return false;
        }
        return true;
    }
}
