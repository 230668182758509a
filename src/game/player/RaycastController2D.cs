/*
 * Answers whether the character touches a wall or stands on ground, by casting short rays from the
 * edges of its collider. UpdateRaycastOrigins must run before CheckWall or CheckGround, because
 * both start from the corners and spacing it stores. Each check refreshes the layer masks, casts
 * its rays in turn and stops at the first one that meets another object. The two checks share the
 * rayHits buffer and leave the details of a hit in fields that the properties expose.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Player;

/// <summary>Short ray fans around the character's collider: a wall on either side, ground below.
/// Rays start inside the character's own collider, so each cast keeps room for one foreign hit.</summary>
public sealed class RaycastController2D : Component
{
    public enum debugRayTypes { normal = 0, lenthByVelocty = 1 }

    public struct RaycastOrigins
    {
        public Vector2 topLeft, topRight;
        public Vector2 bottomLeft, bottomRight;
    }

    private const float Rad2Deg = 57.29578f;

    public LayerMask groundMask;
    public LayerMask wallMask;
    public float skinWidth = 0.02f;
    public int horizontalRayCount = 4;
    public int verticalRayCount = 4;
    public float maxWallAngle = 10f;
    public float horizontalRaySpacing;
    public float verticalRaySpacing;
    // No debug drawing exists in this engine; the flags are kept for templates and change no result.
    public bool debug;
    public debugRayTypes debugRayType = debugRayTypes.normal;
    public collider2dType colliderType = collider2dType.Box;
    public Rigidbody2D? rigidbody;
    public Collider2D? collider;
    public RaycastOrigins raycastOrigins;
    [NonSerialized] public RaycastHit2D[] rayHits = Array.Empty<RaycastHit2D>();
    public Vector2 wallPoint;
    public Vector2 groundNormal;
    public Vector2 wallNormal;
    /// <summary>
    /// The empty hit, which callers test as false; it also clears the stored hit info after a miss.
    /// </summary>
    [NonSerialized] public RaycastHit2D notHit;
    [NonSerialized] public RaycastHit2D groundHitInfo;
    [NonSerialized] public RaycastHit2D wallHitInfo;

    public Vector2 WallPoint => wallPoint;
    public Vector2 GroundNormal => groundNormal;
    public Vector2 WallNormal => wallNormal;
    public RaycastHit2D GroundHitInfo => groundHitInfo;
    public RaycastHit2D WallHitInfo => wallHitInfo;

    protected override void Awake()
    {
        collider = colliderType switch
        {
            collider2dType.Capsule => GetComponent<CapsuleCollider2D>(),
            collider2dType.Circle => GetComponent<CircleCollider2D>(),
            _ => GetComponent<BoxCollider2D>(),
        };
        notHit = default;
        // Room for two hits: the character's own collider and one other.
        rayHits = new RaycastHit2D[2];
        rigidbody = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        CalculateRaySpacing();
        UpdateLayerMask();
    }

    public void UpdateLayerMask()
    {
        // A missing layer adds nothing to the mask rather than every layer.
        int wall = LayerMask.NameToLayer("Wall");
        int ground = LayerMask.NameToLayer("Ground");
        wallMask = wall >= 0 ? 1 << wall : 0;
        // Walls are part of the ground mask, so the top of a wall can be landed on. Both masks are
        // rebuilt on each check, which overwrites values set by hand.
        groundMask = wallMask.value | (ground >= 0 ? 1 << ground : 0);
    }

    private Bounds2D InsetBounds()
    {
        if (collider == null) return new Bounds2D(Vector2.Zero, Vector2.Zero);
        var b = collider.bounds;
        // Half the skin on each side puts the origins just inside the collider. At 0.02 they lie
        // 0.01 in, and a ray of 0.04 reaches 0.03 past the edge.
        var inset = new Vector2(skinWidth * 0.5f);
        return new Bounds2D(b.min + inset, b.max - inset);
    }

    public void CalculateRaySpacing()
    {
        var b = InsetBounds();
        // Two rays are the minimum, one per corner, and keep the divisions below from dividing by
        // zero. A box 1 high with the default skin and 4 rays gets 0.98 / 3, about 0.327 between
        // rays.
        horizontalRayCount = Math.Max(horizontalRayCount, 2);
        verticalRayCount = Math.Max(verticalRayCount, 2);
        horizontalRaySpacing = b.size.Y / (horizontalRayCount - 1);
        verticalRaySpacing = b.size.X / (verticalRayCount - 1);
    }

    public void UpdateRaycastOrigins()
    {
        // Recomputed each time because the character's size changes during play.
        CalculateRaySpacing();
        var b = InsetBounds();
        raycastOrigins.bottomLeft = new Vector2(b.min.X, b.min.Y);
        raycastOrigins.bottomRight = new Vector2(b.max.X, b.min.Y);
        raycastOrigins.topLeft = new Vector2(b.min.X, b.max.Y);
        raycastOrigins.topRight = new Vector2(b.max.X, b.max.Y);
    }

    public bool CheckGround()
    {
        UpdateLayerMask();
        float length = 2f * skinWidth;
        var down = new Vector2(0f, -1f);
        for (int i = 0; i < verticalRayCount; i++)
        {
            var origin = raycastOrigins.bottomLeft + new Vector2(verticalRaySpacing * i, 0f);
            int n = Physics2D.RaycastNonAlloc(origin, down, rayHits, length, groundMask);
            var hit = GetHitInfoWithoutSelf(rayHits, n);
            if (hit)
            {
                groundNormal = hit.normal;
                groundHitInfo = hit;
                return true;
            }
        }
        // Only the hit info is cleared on a miss; groundNormal keeps the value of the last
        // landing.
        groundHitInfo = notHit;
        return false;
    }

    public bool CheckWall(int facingDirection)
    {
        UpdateLayerMask();
        float length = 2f * skinWidth;
        // Adds the sideways travel of one step so that a wall is seen before the body reaches it:
        // at speed 10 and 0.02 s the ray grows from 0.04 to 0.24.
        if (IsAlive(rigidbody)) length += MathF.Abs(rigidbody.velocity.X * Time.deltaTime);
        var start = facingDirection > 0 ? raycastOrigins.bottomRight : raycastOrigins.bottomLeft;
        var dir = new Vector2(facingDirection, 0f);
        for (int i = 0; i < horizontalRayCount; i++)
        {
            var origin = start + new Vector2(0f, horizontalRaySpacing * i);
            int n = Physics2D.RaycastNonAlloc(origin, dir, rayHits, length, wallMask);
            var hit = GetHitInfoWithoutSelf(rayHits, n);
            // Surfaces leaning by maxWallAngle or more are passed over, and the next ray is tried.
            if (hit && WallAngle(hit.normal) < maxWallAngle)
            {
                wallPoint = hit.point;
                wallNormal = hit.normal;
                wallHitInfo = hit;
                return true;
            }
        }
        wallHitInfo = notHit;
        return false;
    }

    /// <summary>Degrees between the horizontal and the normal folded onto the right side.</summary>
    internal static float WallAngle(Vector2 normal)
    {
        // Dropping the sign of x lets left and right walls share one limit: (-1, 0) and (1, 0)
        // both give 0 degrees, and a floor normal (0, 1) gives 90.
        double x = MathF.Abs(normal.X), y = normal.Y;
        double product = Math.Sqrt(x * x + y * y);
        if (product < 1e-15) return 0f;
        // Rounding could push the ratio slightly above 1, where Acos returns NaN.
        double cos = Math.Clamp(x / product, -1.0, 1.0);
        return (float)(Math.Acos(cos) * Rad2Deg);
    }

    public RaycastHit2D GetHitInfoWithoutSelf(RaycastHit2D[] hits, int hitCount)
    {
        for (int i = 0; i < hitCount && i < hits.Length; i++)
        {
            var c = hits[i].collider;
            // Compares game objects rather than colliders, so any collider on the character's own
            // object is skipped.
            if (c != null && c.gameObject != gameObject) return hits[i];
        }
        return notHit;
    }
}
