/*
 * Checks the ray probe that finds walls and ground around a box collider, using small boxes whose
 * faces lie at known distances. The helper builds a probe, lets one frame of zero length pass and
 * computes the ray origins; each test then places blocks, calls a check and reads the stored hit,
 * point and normal. Origins are stored in world space, so they must be updated after the probe
 * moves and before the next check. Most of the numbers follow from an inset of 0.01 on each side
 * of the box and a reach measured from that inset edge.
 */
using System.Numerics;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Tests.Player;

public class RaycastController2DTests : PlayerTestBase
{
    /// <summary>
    /// The setup callback runs before the first frame and before the origins are computed, so the
    /// counts it sets are in place when the spacing is derived. A kinematic body is added on
    /// request, for tests that need a velocity without being moved by forces.
    /// </summary>
    private static RaycastController2D Probe(Vector2 position, Vector2 size, int horizontalRays = 4, Action<RaycastController2D>? setup = null, bool body = false)
    {
        var go = new GameObject("Probe") { layer = Layers.Player };
        go.transform.position = new Vector3(position, 0f);
        go.AddComponent<BoxCollider2D>().size = size;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
        }
        var probe = go.AddComponent<RaycastController2D>();
        probe.horizontalRayCount = horizontalRays;
        setup?.Invoke(probe);
        Engine.Frame(0f);
        probe.UpdateRaycastOrigins();
        return probe;
    }

    /// <summary>
    /// A box of height 1 inset by 0.01 at both ends leaves 0.98. Four rays have three gaps of 0.98
    /// / 3; requests of 0 or 1 become two rays with a single gap of 0.98, which also avoids
    /// dividing by zero gaps.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 0.98f / 3f)]
    [InlineData(1, 2, 0.98f)]
    [InlineData(0, 2, 0.98f)]
    [InlineData(2, 2, 0.98f)]
    public void Ray_counts_are_raised_to_two_and_spacing_spreads_over_the_inset_box(int requested, int stored, float spacing)
    {
        var p = Probe(Vector2.Zero, new Vector2(2f, 1f), requested, q => q.verticalRayCount = requested);
        Assert.Equal(stored, p.horizontalRayCount);
        Assert.Equal(stored, p.verticalRayCount);
        Assert.Equal(spacing, p.horizontalRaySpacing, 5);
        // The width of 2 leaves 1.98 after the inset, split over one gap fewer than there are
        // rays.
        Assert.Equal(1.98f / (stored - 1), p.verticalRaySpacing, 5);
        Assert.Equal(new Vector2(-0.99f, -0.49f), p.raycastOrigins.bottomLeft);
        Assert.Equal(new Vector2(0.99f, 0.49f), p.raycastOrigins.topRight);
    }

    /// <summary>
    /// The limit lies above 5 degrees and does not include 10. A tilt of -5 counts like 5, so the
    /// sign of the lean makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(10f, false)]
    [InlineData(-5f, true)]
    [InlineData(30f, false)]
    public void A_wall_must_be_strictly_closer_to_vertical_than_the_limit(float tilt, bool isWall)
    {
        // A tiny probe so that all rays meet the tilted face well inside their reach.
        var p = Probe(Vector2.Zero, new Vector2(0.1f, 0.1f));
        // The near face is at x = 0.065. The inset edge of the probe is at 0.04 and the rays reach
        // 0.04 further, to 0.08, so the upright face is in range.
        var wall = Block("Wall", Layers.Wall, new Vector2(0.065f + 0.5f, 0f), new Vector2(1f, 1f));
        // Turning about the face's centre keeps the face where the rays are.
        var pivot = new GameObject("Pivot");
        pivot.transform.position = new Vector3(0.065f, 0f, 0f);
        // Passing true keeps the wall where it is in the world, so the rotation below turns it
        // about the pivot and not about its own centre.
        wall.transform.SetParent(pivot.transform, true);
        pivot.transform.eulerAngles = new Vector3(0f, 0f, tilt);

        Assert.Equal(isWall, p.CheckWall(1));
        Assert.Equal(isWall, (bool)p.WallHitInfo);
        if (isWall) Assert.Equal(MathF.Abs(tilt), RaycastController2D.WallAngle(p.WallNormal), 2);
    }

    [Fact]
    public void A_sloped_hit_does_not_end_the_scan_and_the_reach_grows_with_sideways_speed()
    {
        var p = Probe(Vector2.Zero, Vector2.One, body: true);
        // The lowest ray (y = -0.49) meets a 45 degree face; the second (y = -0.163) a vertical wall at x = 0.65.
        Block("Slope", Layers.Wall, new Vector2(0.7f, -0.49f), new Vector2(0.2f, 0.2f), 45f);
        // The underside is at 0.15 - 0.45 = -0.3: the lowest ray passes beneath the wall, and the
        // second ray is the first that can hit it.
        Block("Wall", Layers.Wall, new Vector2(1.15f, 0.15f), new Vector2(1f, 0.9f));
        var rb = p.GetComponent<Rigidbody2D>()!;
        Engine.Frame(Step);

        // Standing still the rays reach 0.04 past the inset edge (x = 0.53): nothing.
        rb.velocity = Vector2.Zero;
        Assert.False(p.CheckWall(1));

        // At 10 units per second over a 0.02 s step they reach 0.24 (x = 0.73).
        rb.velocity = new Vector2(10f, 0f);
        Assert.True(p.CheckWall(1));
        // The near face is at 1.15 - 0.5 = 0.65. The slope's nearest corner, at about 0.56, is
        // closer, so this value shows that the sloped hit was passed over.
        Assert.Equal(0.65f, p.WallPoint.X, 3);
        Assert.Equal(-0.49f + 0.98f / 3f, p.WallPoint.Y, 3);
        Assert.Equal(new Vector2(-1f, 0f), p.WallNormal);

        // A failed probe empties the hit record but keeps the last accepted point and normal.
        rb.velocity = Vector2.Zero;
        Assert.False(p.CheckWall(1));
        Assert.False(p.WallHitInfo);
        Assert.Equal(0.65f, p.WallPoint.X, 3);
        Assert.Equal(new Vector2(-1f, 0f), p.WallNormal);
    }

    [Theory]
    [InlineData(Layers.Ground, true)]
    [InlineData(Layers.Wall, true)]
    [InlineData(Layers.Prop, false)]
    public void Ground_is_the_top_of_ground_or_wall_and_a_miss_keeps_the_last_normal(int layer, bool grounded)
    {
        // The block's top is at y = -0.5 and the probe's underside at 0.01 - 0.5 = -0.49, a gap of
        // 0.01.
        Block("Below", layer, new Vector2(0f, -1f), new Vector2(4f, 1f));
        var p = Probe(new Vector2(0f, 0.01f), Vector2.One);
        Assert.Equal(grounded, p.CheckGround());
        // When the block's layer is not accepted no ray has ever hit, so the normal keeps its
        // initial zero.
        var expectedNormal = grounded ? new Vector2(0f, 1f) : Vector2.Zero;
        Assert.Equal(expectedNormal, p.GroundNormal);

        // Raising the probe to 0.2 widens the gap to 0.2, out of reach. Without the update below,
        // the rays would still start from the old position.
        p.transform.position = new Vector3(0f, 0.2f, 0f);
        p.UpdateRaycastOrigins();
        Assert.False(p.CheckGround());
        Assert.False(p.GroundHitInfo);
        Assert.Equal(expectedNormal, p.GroundNormal);
    }

    [Fact]
    public void Hits_on_the_probe_own_object_are_skipped()
    {
        var p = Probe(Vector2.Zero, Vector2.One);
        var other = Block("Other", Layers.Player, new Vector2(1f, 0f), new Vector2(0.5f, 0.5f));
        var hits = new RaycastHit2D[2];
        int mask = 1 << Layers.Player;

        // From inside the probe, short of the other box: only the probe's own collider comes back.
        int n = Physics2D.RaycastNonAlloc(Vector2.Zero, Vector2.UnitX, hits, 0.5f, mask);
        Assert.Equal(1, n);
        Assert.Same(p.gameObject, hits[0].collider!.gameObject);
        Assert.False(p.GetHitInfoWithoutSelf(hits, n));

        // The other box begins at x = 0.75, so a length of 2 reaches it where 0.5 did not. The
        // probe's own collider comes first in the buffer, and the method has to step past it.
        n = Physics2D.RaycastNonAlloc(Vector2.Zero, Vector2.UnitX, hits, 2f, mask);
        Assert.Equal(2, n);
        Assert.Same(other, p.GetHitInfoWithoutSelf(hits, n).collider!.gameObject);
        // Only the first hitCount records count.
        Assert.False(p.GetHitInfoWithoutSelf(hits, 1));
    }
}
