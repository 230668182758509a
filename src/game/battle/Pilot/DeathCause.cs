using System.Numerics;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Physics;

using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Battle.Pilot;

/// <summary>What most likely ended a flight, judged from where the character was when the run stopped.</summary>
public static class DeathCause
{
    public const string DeadZone = "fell into the dead zone";
    public const string Hazard = "touched a hazard";
    public const string Unknown = "unknown";

    // How far from a hazard's box the body may be and still be judged to have touched it (it moved on a step).
    private const float Slack = 0.3f;

    // Scratch list, one per thread: worlds may ask at the same time.
    [ThreadStatic] private static List<DamageZone>? t_zones;

    /// <summary>The cause, judged from where the body is now and, for a hazard, from where it was on the last few
    /// frames (<paramref name="recent"/>): the end of the run shows a few frames after the touch.</summary>
    public static string Of(CharacterController character, LevelGenerator? generator, ReadOnlySpan<Vector2> recent = default)
    {
        var c = new Vector2(character.transform.position.X, character.transform.position.Y);
        var box = character.GetComponent<BoxCollider2D>();
        float half = box == null ? 0.5f : box.size.X * 0.5f * MathF.Abs(character.transform.localScale.X) + Slack;
        // A thrust wraps the body in a larger circle that meets hazards first.
        float thrustR = character.thrustCollider is CircleCollider2D circle && circle.enabled
            ? circle.radius * MathF.Abs(character.transform.localScale.X) + Slack : 0f;
        if (generator == null || !Object.IsAlive(generator)) return Unknown;
        var dead = generator.deadZoneCollider;
        if (dead != null && c.Y < dead.bounds.max.Y + half + 1f) return DeadZone;
        var zones = t_zones ??= new List<DamageZone>();
        generator.gameObject.GetComponentsInChildren(zones);
        foreach (var z in zones)
        {
            if (dead != null && z.gameObject == dead.gameObject) continue;
            foreach (var col in z.GetComponents<Collider2D>())
            {
                var b = col.bounds;
                if (Touches(c, half, thrustR, b)) return Hazard;
                foreach (var at in recent)
                    if (Touches(at, half, thrustR, b)) return Hazard;
            }
        }
        return Unknown;
    }

    private static bool Touches(Vector2 c, float half, float thrustR, Bounds2D b)
    {
        if (c.X + half > b.min.X && c.X - half < b.max.X && c.Y + half > b.min.Y && c.Y - half < b.max.Y) return true;
        if (thrustR <= 0f) return false;
        float dx = c.X - Math.Clamp(c.X, b.min.X, b.max.X), dy = c.Y - Math.Clamp(c.Y, b.min.Y, b.max.Y);
        return dx * dx + dy * dy < thrustR * thrustR;
    }
}
