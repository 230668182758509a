using System.Numerics;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>Where the pilot wants the character to be, planned from what the camera shows: the highest pick-up
/// it can reach on its current flight along a path clear of hazards, a wall to climb, an end marker to steer a
/// thrust into; and when to fire the hook.</summary>
public sealed class PilotSteering
{
    /// <summary>Share of the character's sideways speed the pilot counts on (the rest is margin).</summary>
    public float speedMargin = 0.85f;
    public float horizon = 3f;
    public float hookAlign = 0.8f;
    public float hookReach = 12f;
    /// <summary>Extra room the pilot keeps between the body and a hazard.</summary>
    public float hazardMargin = 0.25f;

    private enum Kind { Jump, Thrust, End }

    private readonly record struct Target(Vector2 At, Kind Kind);

    private readonly List<JumpProp> _jumps = new();
    private readonly List<ThrustProp> _thrusts = new();
    private readonly List<EndThrustProp> _ends = new();
    private readonly List<DoubleProp> _doubles = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<DamageZone> _zones = new();
    private readonly List<Collider2D> _zoneColliders = new();
    private readonly List<Target> _targets = new();
    private readonly List<Vector2> _hookTargets = new();
    private readonly List<Bounds2D> _walls = new();
    private readonly List<Bounds2D> _hazards = new();
    private int _refreshFrame = -1000;

    /// <summary>Re-reads what the camera shows of the course (it changes as blocks come and go).</summary>
    public void Refresh(LevelGenerator? generator)
    {
        if (Time.frameCount - _refreshFrame < 5) return;
        _refreshFrame = Time.frameCount;
        _targets.Clear();
        _hookTargets.Clear();
        _walls.Clear();
        _hazards.Clear();
        if (generator == null || !Object.IsAlive(generator)) return;
        var view = BattleCamera.CameraViewSpace;
        bool InView(Vector2 p) => view.W <= view.Y || (p.Y >= view.Y - 1f && p.Y <= view.W + 1f);
        var go = generator.gameObject;
        go.GetComponentsInChildren(_jumps);
        foreach (var j in _jumps) if (!j.actived && InView(Pos(j))) _targets.Add(new Target(Pos(j), Kind.Jump));
        go.GetComponentsInChildren(_thrusts);
        foreach (var t in _thrusts) if (!t.actived && InView(Pos(t))) _targets.Add(new Target(Pos(t), Kind.Thrust));
        go.GetComponentsInChildren(_ends);
        foreach (var e in _ends) if (!e.actived && InView(Pos(e))) _targets.Add(new Target(Pos(e), Kind.End));
        go.GetComponentsInChildren(_doubles);
        foreach (var d in _doubles) if (!d.actived && InView(Pos(d))) _targets.Add(new Target(Pos(d), Kind.Jump));
        go.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (!InView(Pos(c))) continue;
            if (c.gameObject.layer == Layers.HookTarget) _hookTargets.Add(Pos(c));
            else if (c.gameObject.layer == Layers.Wall && !c.isTrigger) _walls.Add(c.bounds);
        }
        go.GetComponentsInChildren(_zones);
        var dead = generator.deadZoneCollider;
        foreach (var z in _zones)
        {
            if (dead != null && z.gameObject == dead.gameObject) continue;
            z.GetComponents(_zoneColliders);
            foreach (var c in _zoneColliders)
                if (InView(Pos(c))) _hazards.Add(c.bounds);
        }
    }

    private static Vector2 Pos(Component c) => new(c.transform.position.X, c.transform.position.Y);

    /// <summary>The world x to steer to, or null to hold still.</summary>
    public float? ChooseTargetX(CharacterController character)
    {
        var body = character.GetComponent<Rigidbody2D>();
        var movement = character.movement;
        if (body == null) return null;
        var p = new Vector2(character.transform.position.X, character.transform.position.Y);
        var v = body.velocity;
        float g = MathF.Abs(Physics2D.gravity.Y * body.gravityScale);
        float side = (movement?.moveSpeed ?? 15f) * speedMargin;
        bool thrusting = character.IsThrusting;
        float half = BodyHalf(character);

        // Climbing a wall that goes on above: stay on it.
        if (character.checkWall && !thrusting)
        {
            float? climb = KeepClimbing(p, half);
            if (climb.HasValue) return climb;
        }

        float bestScore = float.MinValue;
        float? best = null;
        foreach (var t in _targets)
        {
            if (thrusting && t.Kind != Kind.End) continue;
            // Meeting it from below: aim a little under its centre.
            float time = TimeToHeight(p.Y, v.Y, g, t.At.Y - 0.4f, thrusting);
            if (!(time > 0.04f) || time > horizon) continue;
            float need = MathF.Max(MathF.Abs(t.At.X - p.X) - 0.6f, 0f);
            if (need > side * time) continue;
            int plan = PathPlan(p, v.Y, g, thrusting, t.At.X, time, side, half, walls: true);
            if (plan < 0) continue;
            // The highest reachable pick-up gains the most; a thrust or boost counts as higher still.
            float score = t.At.Y + (t.Kind == Kind.Jump ? 0f : 6f) - time;
            if (score > bestScore)
            {
                bestScore = score;
                // Moving at once hits a hazard but moving late does not: hold for now.
                best = plan == 0 ? t.At.X : p.X;
            }
        }
        if (best.HasValue) return best;

        if (!thrusting)
        {
            // A wall the character can reach on this flight carries it up: lean into it.
            float? wall = ClimbTarget(p, v, g, side, half);
            if (wall.HasValue) return wall;
        }

        // Falling with nothing in reach: make for whatever below needs the least sideways.
        if (!thrusting && v.Y < 0f)
        {
            float bestNeed = float.MaxValue;
            foreach (var t in _targets)
            {
                float time = TimeToHeight(p.Y, v.Y, g, t.At.Y, false);
                if (!(time > 0.02f)) continue;
                float need = MathF.Abs(t.At.X - p.X) - side * time;
                if (need < bestNeed) { bestNeed = need; best = t.At.X; }
            }
            foreach (var w in _walls)
            {
                float time = TimeToHeight(p.Y, v.Y, g, w.max.Y - 0.3f, false);
                if (!(time > 0.02f)) continue;
                float near = p.X < w.center.X ? w.min.X - half : w.max.X + half;
                float need = MathF.Abs(near - p.X) - side * time;
                if (need < bestNeed) { bestNeed = need; best = p.X < w.center.X ? w.max.X : w.min.X; }
            }
            if (best.HasValue) return Dodge(p, v.Y, g, thrusting, best, side, half);
        }

        // Nothing in reach on this flight: wait under the lowest pick-up above, away from hazards.
        float lowest = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t.At.Y <= p.Y || t.At.Y - p.Y > 30f || t.At.Y >= lowest) continue;
            if (thrusting && t.Kind != Kind.End) continue;
            lowest = t.At.Y;
            best = t.At.X;
        }
        return Dodge(p, v.Y, g, thrusting, best, side, half);
    }

    private static float BodyHalf(CharacterController character)
    {
        var box = character.GetComponent<BoxCollider2D>();
        return box == null ? 0.45f : box.size.X * 0.5f * MathF.Abs(character.transform.localScale.X);
    }

    /// <summary>Height after <paramref name="t"/> seconds of the current flight.</summary>
    private static float HeightAt(float y, float vy, float g, bool thrusting, float t)
        => thrusting ? y + 30f * t : y + vy * t - 0.5f * g * t * t;

    /// <summary>Whether steering straight for <paramref name="x"/> (or holding and moving late) keeps the body
    /// clear of hazards until it gets there.</summary>
    private bool ClearPath(Vector2 p, float vy, float g, bool thrusting, float x, float time, float side, float half, bool walls = false)
        => PathPlan(p, vy, g, thrusting, x, time, side, half, walls) >= 0;

    /// <summary>0 when moving at once is clear, 1 when only moving as late as possible is, -1 when neither.</summary>
    private int PathPlan(Vector2 p, float vy, float g, bool thrusting, float x, float time, float side, float half, bool walls = false)
    {
        if (_hazards.Count == 0 && (!walls || _walls.Count == 0)) return 0;
        float h = half + hazardMargin;
        for (int plan = 0; plan < 2; plan++)
        {
            bool clear = true;
            for (float t = 0f; t <= time && clear; t += 0.03f)
            {
                float dx = x - p.X, reach = side * t;
                float cx = plan == 0
                    ? p.X + MathF.Sign(dx) * MathF.Min(MathF.Abs(dx), reach)
                    : p.X + MathF.Sign(dx) * MathF.Max(0f, MathF.Abs(dx) - side * (time - t));
                var c = new Vector2(cx, HeightAt(p.Y, vy, g, thrusting, t));
                clear = !HitsHazard(c, h) && !(walls && t > 0.05f && HitsWallFromBelow(c, half, HeightAt(p.Y, vy, g, thrusting, t + 0.03f) > c.Y));
            }
            if (clear) return plan;
        }
        return -1;
    }

    /// <summary>A rising body under a wall piece bumps its head and loses its climb.</summary>
    private bool HitsWallFromBelow(Vector2 c, float h, bool rising)
    {
        if (!rising) return false;
        foreach (var b in _walls)
            if (c.X + h > b.min.X + 0.05f && c.X - h < b.max.X - 0.05f && c.Y + h > b.min.Y && c.Y < b.min.Y) return true;
        return false;
    }

    private bool HitsHazard(Vector2 c, float h)
    {
        foreach (var b in _hazards)
            if (c.X + h > b.min.X && c.X - h < b.max.X && c.Y + h > b.min.Y && c.Y - h < b.max.Y) return true;
        return false;
    }

    /// <summary>The x closest to <paramref name="wanted"/> (or to where the character is) whose flight over the
    /// next half second stays clear of hazards.</summary>
    private float? Dodge(Vector2 p, float vy, float g, bool thrusting, float? wanted, float side, float half)
    {
        if (_hazards.Count == 0) return wanted;
        float goal = wanted ?? p.X;
        if (ClearPath(p, vy, g, thrusting, goal, 0.5f, side, half)) return wanted;
        float? best = null;
        float bestCost = float.MaxValue;
        for (float x = -9f; x <= 9f; x += 0.5f)
        {
            if (MathF.Abs(x - p.X) > side * 0.5f) continue;
            if (!ClearPath(p, vy, g, thrusting, x, 0.5f, side, half)) continue;
            float cost = MathF.Abs(x - goal);
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best ?? wanted;
    }

    /// <summary>On a wall whose column reaches above: push into it.</summary>
    private float? KeepClimbing(Vector2 p, float half)
    {
        foreach (var w in _walls)
        {
            if (p.Y < w.min.Y - half || p.Y > w.max.Y - 0.5f) continue;
            if (p.X < w.center.X && p.X > w.min.X - half - 0.3f) return w.max.X;
            if (p.X > w.center.X && p.X < w.max.X + half + 0.3f) return w.min.X;
        }
        return null;
    }

    private float? ClimbTarget(Vector2 p, Vector2 v, float g, float side, float half)
    {
        // The reachable column that reaches highest.
        float bestTop = float.MinValue;
        float? best = null;
        foreach (var w in _walls)
        {
            if (w.max.Y < p.Y + 1f) continue;
            float x = p.X < w.center.X ? w.max.X : w.min.X;
            float near = p.X < w.center.X ? w.min.X - half : w.max.X + half;
            float dx = MathF.Abs(near - p.X);
            float t = p.Y >= w.min.Y ? 0.05f : TimeToHeight(p.Y, v.Y, g, w.min.Y + 0.5f, false);
            if (!(t > 0f) || t > horizon || dx > side * MathF.Max(t, 0.05f) + 0.5f) continue;
            if (!ClearPath(p, v.Y, g, false, near, MathF.Max(t, 0.05f), side, half)) continue;
            if (w.max.Y > bestTop)
            {
                bestTop = w.max.Y;
                best = x;
            }
        }
        return best;
    }

    /// <summary>Seconds until the character is at <paramref name="height"/>, NaN when it never gets there.</summary>
    public static float TimeToHeight(float y, float vy, float g, float height, bool thrusting)
    {
        float dy = height - y;
        if (thrusting) return dy > 0 ? dy / 30f : float.NaN;
        if (g <= 0f) return vy != 0 ? dy / vy : float.NaN;
        float disc = vy * vy - 2f * g * dy;
        if (disc < 0f) return float.NaN;
        float s = MathF.Sqrt(disc);
        float t1 = (vy - s) / g, t2 = (vy + s) / g;
        // Rising through the height comes first; otherwise the crossing on the way down.
        return t1 > 0.04f ? t1 : t2;
    }

    /// <summary>Whether a hook target sits straight above, within the hook's reach, with no hazard between.</summary>
    public bool WantsHook(CharacterController character)
    {
        if (character.characterMoveState != CharacterController.CharacterMoveStates.moving) return false;
        var hook = character.hookController;
        if (hook != null && hook.hookState != HookController.HookStates.idle) return false;
        var p = character.transform.position;
        foreach (var h in _hookTargets)
        {
            float dy = h.Y - p.Y;
            if (dy > 1f && dy < hookReach && MathF.Abs(h.X - p.X) < hookAlign)
            {
                bool blocked = false;
                foreach (var b in _hazards)
                    if (b.max.Y > p.Y && b.min.Y < h.Y && b.min.X < p.X + 0.8f && b.max.X > p.X - 0.8f) blocked = true;
                if (!blocked) return true;
            }
        }
        return false;
    }
}
