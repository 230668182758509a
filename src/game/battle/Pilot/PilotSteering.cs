using System.Numerics;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>Where the pilot wants the character to be: under the next pick-up it can reach on its current
/// flight, judged from the ballistic path and the sideways speed; and when to fire the hook.</summary>
public sealed class PilotSteering
{
    /// <summary>Share of the character's sideways speed the pilot counts on (the rest is margin).</summary>
    public float speedMargin = 0.85f;
    public float horizon = 3f;
    public float hookAlign = 0.8f;
    public float hookReach = 12f;

    private readonly List<JumpProp> _jumps = new();
    private readonly List<ThrustProp> _thrusts = new();
    private readonly List<DoubleProp> _doubles = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Vector2> _targets = new();
    private readonly List<Vector2> _hookTargets = new();
    private readonly List<Bounds2D> _walls = new();
    private int _refreshFrame = -1000;

    /// <summary>Re-reads the course's pick-ups (they change as blocks come and go).</summary>
    public void Refresh(LevelGenerator? generator)
    {
        if (Time.frameCount - _refreshFrame < 10) return;
        _refreshFrame = Time.frameCount;
        _targets.Clear();
        _hookTargets.Clear();
        _walls.Clear();
        if (generator == null || !Object.IsAlive(generator)) return;
        var go = generator.gameObject;
        go.GetComponentsInChildren(_jumps);
        foreach (var j in _jumps) if (!j.actived) _targets.Add(Pos(j));
        go.GetComponentsInChildren(_thrusts);
        foreach (var t in _thrusts) if (!t.actived) _targets.Add(Pos(t));
        go.GetComponentsInChildren(_doubles);
        foreach (var d in _doubles) if (!d.actived) _targets.Add(Pos(d));
        go.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (c.gameObject.layer == Layers.HookTarget) _hookTargets.Add(Pos(c));
            else if (c.gameObject.layer == Layers.Wall && !c.isTrigger) _walls.Add(c.bounds);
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

        float bestT = float.MaxValue;
        float? best = null;
        foreach (var t in _targets)
        {
            float time = TimeToHeight(p.Y, v.Y, g, t.Y, thrusting);
            if (!(time > 0.04f) || time > horizon) continue;
            if (MathF.Abs(t.X - p.X) > side * time) continue;
            if (time < bestT)
            {
                bestT = time;
                best = t.X;
            }
        }
        if (best.HasValue) return best;

        // A wall the character can reach on this flight carries it up: lean into it.
        float? wall = ClimbTarget(p, v, g, side, thrusting);
        if (wall.HasValue) return wall;

        // Nothing in reach on this flight: wait under the lowest pick-up above, ready for the next bounce.
        float lowest = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t.Y <= p.Y || t.Y - p.Y > 30f || t.Y >= lowest) continue;
            lowest = t.Y;
            best = t.X;
        }
        return best;
    }

    private float? ClimbTarget(Vector2 p, Vector2 v, float g, float side, bool thrusting)
    {
        // The reachable piece that reaches highest: a column of pieces counts by the piece in reach.
        float bestTop = float.MinValue;
        float? best = null;
        foreach (var w in _walls)
        {
            if (w.max.Y < p.Y + 1f) continue;
            // Lean into the wall from the side the character is on.
            float x = p.X < w.center.X ? w.max.X : w.min.X;
            float near = p.X < w.center.X ? w.min.X : w.max.X;
            float dx = MathF.Abs(near - p.X);
            // Already level with the wall: reach it at once.
            float t = p.Y >= w.min.Y ? 0.05f : TimeToHeight(p.Y, v.Y, g, w.min.Y + 0.5f, thrusting);
            if (!(t > 0f) || t > horizon || dx > side * MathF.Max(t, 0.05f) + 0.5f) continue;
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

    /// <summary>Whether a hook target sits straight above, within the hook's reach.</summary>
    public bool WantsHook(CharacterController character)
    {
        if (character.characterMoveState != CharacterController.CharacterMoveStates.moving) return false;
        var hook = character.hookController;
        if (hook != null && hook.hookState != HookController.HookStates.idle) return false;
        var p = character.transform.position;
        foreach (var h in _hookTargets)
        {
            float dy = h.Y - p.Y;
            if (dy > 1f && dy < hookReach && MathF.Abs(h.X - p.X) < hookAlign) return true;
        }
        return false;
    }
}
