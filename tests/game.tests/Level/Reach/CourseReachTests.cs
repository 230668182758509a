using System.Numerics;
using Updraft.Game.Data.Assets;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using GridType = Updraft.Game.Level.LevelBlockDiscrete_SolvableRandomPath.GridType;

namespace Updraft.Game.Tests.Level.Reach;

/// <summary>The shipped course can be climbed by the real character: every block template at three
/// difficulties, with jump points met while rising and at the top of the arc (the seeded courses are in
/// <see cref="SeededCourseReachTests"/>, so the two long checks run side by side).</summary>
public sealed class CourseReachTests : LevelTest
{
    internal static readonly ContactMode[] Modes = { ContactMode.Rising, ContactMode.Top };
    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    private LevelGenerator Generator() => Courses.GeneratorTemplate(_assets);

    [Fact]
    public void EveryBlockTemplateCanBeClimbed()
    {
        var g = Generator();
        var failures = new List<string>();
        int checkedBlocks = 0;
        foreach (var t in g.levelBlockPrefabs.Concat(g.bonusLevelBlockPrefabs))
            foreach (var d in Courses.Difficulties)
                for (int seed = 0; seed < 12; seed++)
                {
                    Engine.Reset();
                    GameRandom.InitState(seed);
                    // Ordinary blocks are stacked on copies of themselves from where the course starts, so the
                    // start and the joins between them count too; a grid stands alone on the starting ground.
                    var map = CourseMap.Read(Courses.Stack(t, d, g.minimumY + (t is LevelBlockDiscrete ? 0.5f : 250f), g.minimumY));
                    checkedBlocks++;
                    foreach (var mode in Modes)
                    {
                        var r = ReachCheck.Run(map, ClimbEnvelope.At(d), mode, map.Top - 0.5f);
                        if (!r.Passed) failures.Add($"{t.gameObject.name}, difficulty {d}, seed {seed}, {mode}: {r.Detail}");
                    }
                    foreach (var p in ReachCheck.Untouchable(map, ClimbEnvelope.At(d)))
                        failures.Add($"{t.gameObject.name}, difficulty {d}, seed {seed}: {p.Name} at ({p.Center.X:F2}, {p.Center.Y:F1}) cannot be met");
                    failures.AddRange(UnboundedRockets(map, ClimbEnvelope.At(d)).Select(f => $"{t.gameObject.name}, difficulty {d}, seed {seed}: {f}"));
                }
        Assert.True(failures.Count == 0, string.Join("\n", failures.OrderBy(f => f.Contains("cannot be met")).Take(10)));
        Assert.Equal((g.levelBlockPrefabs.Length + g.bonusLevelBlockPrefabs.Length) * 3 * 12, checkedBlocks);
    }

    // ---- breakages: what the check must refuse ----

    /// <summary>Jump points alternately at x = -9.9 and +9.9, spaced as dots of the given reach at difficulty 1.</summary>
    private static CourseMap EdgeDots(float reach)
    {
        var map = new CourseMap();
        float y = 0f;
        for (int i = 0; y < 200f; i++)
        {
            map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(i % 2 == 0 ? -9.9f : 9.9f, y), 0.5f, $"dot {i}"));
            y += GameRandom.Range(0.75f * reach, reach);
        }
        return map.Finish();
    }

    /// <summary>Wall columns 16 tall, <paramref name="gap"/> apart vertically (the wall layout leaves 3), alternating
    /// between x = ±<paramref name="x"/>.</summary>
    private static CourseMap Walls(float x, float gap = 3f)
    {
        var map = new CourseMap();
        map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(-x + 1f, 0f), 0.5f, "start"));
        float y = 2f;
        for (int i = 0; y < 200f; i++)
        {
            float cx = i % 2 == 0 ? -x : x;
            map.AddWallPiece(new Box(new Vector2(cx - 0.5f, y), new Vector2(cx + 0.5f, y + 16f), $"column {i}"));
            y += 16f + gap;
        }
        return map.Finish();
    }

    /// <summary>What the old one-dimensional rule said: each prop within the best launch so far plus its access.</summary>
    private static bool OneDimensionalRulePasses(CourseMap map, float launch, float access)
    {
        float ceiling = 0f;
        var pieces = map.Walls.SelectMany(w => Enumerable.Range(0, (int)((w.Max.Y - w.Min.Y) / (2f * access))).Select(i => w.Min.Y + access + 2f * access * i));
        foreach (var y in map.Pickups.Select(p => p.Center.Y).Concat(pieces).Order())
        {
            if (y - access > ceiling + 1e-3f) return false;
            ceiling = MathF.Max(ceiling, y + launch);
        }
        return true;
    }

    [Fact]
    public void HopsTooWideForTheCharacterFailWhereTheOldRulePassedThem()
    {
        // Dots at the edges with the spacing jump points had (reach 9): too far apart for a hop across at difficulty 1.
        var wide = EdgeDots(9f);
        Assert.True(OneDimensionalRulePasses(wide, 8f, 1f));
        foreach (var mode in Modes) Assert.False(ReachCheck.Run(wide, ClimbEnvelope.At(1f), mode, wide.Top - 0.5f).Passed);
        // The spacing the jump points have now (reach 7) allows the same hops across.
        var shipped = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Blocks/Props/Jump.prefab")!.GetComponent<Updraft.Game.Player.Prop>()!;
        var mended = EdgeDots(shipped.launchDistance + shipped.accessDistance);
        foreach (var mode in Modes)
        {
            var r = ReachCheck.Run(mended, ClimbEnvelope.At(1f), mode, mended.Top - 0.5f);
            Assert.True(r.Passed, $"{mode}: {r.Detail}");
        }

        // Wall jumps from edge to edge: with the pieces' launch figured at 8, as the jump points' was before it was
        // mended, the old rule lets columns stand 5 apart. Across the course that is beyond the character at its
        // real sideways speed; the same columns 8 units across can be climbed, and so can edge-to-edge columns 3
        // apart as the wall layout leaves them with the shipped figures.
        var edgeToEdge = Walls(9.9f, gap: 5f);
        Assert.True(OneDimensionalRulePasses(edgeToEdge, 8f, 2f));
        var e = ClimbEnvelope.At(1f);
        Assert.Equal(20f, ResourcesManager.GetAsset<GameObject>(ClimbEnvelope.PlayerPath)!.GetComponent<Updraft.Game.Player.CharacterMovement>()!.moveSpeed);
        foreach (var mode in Modes) Assert.False(ReachCheck.Run(edgeToEdge, e, mode, edgeToEdge.Top - 0.5f).Passed);
        var near = Walls(4f, gap: 5f);
        Assert.True(ReachCheck.Run(near, e, ContactMode.Top, near.Top - 0.5f).Passed);
        var shippedGap = Walls(9.9f);
        Assert.True(ReachCheck.Run(shippedGap, e, ContactMode.Top, shippedGap.Top - 0.5f).Passed);
    }

    [Fact]
    public void APickUpLyingOnTheStartingGroundIsOutOfReach()
    {
        // An end marker at the foot of the starting platform and the next pick-up as far above as its boost carries:
        // the body bouncing on the platform passes just above the marker, so the course cannot be started.
        CourseMap Start(float y)
        {
            var map = new CourseMap();
            map.Pickups.Add(new Pickup(PickupKind.Boost, new Vector2(-3.3f, y), 0.5f, "end marker"));
            map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(4.6f, y + 14.4f), 0.5f, "next"));
            return map.Finish();
        }
        var e = ClimbEnvelope.At(0f);
        foreach (var mode in Modes)
        {
            Assert.False(ReachCheck.Run(Start(0f), e, mode, 14f).Passed, $"{mode}: ground bounce at {e.GroundBounce}");
            var raised = ReachCheck.Run(Start(1f), e, mode, 15f);
            Assert.True(raised.Passed, $"{mode}: {raised.Detail}");
        }
    }

    [Fact]
    public void APickUpOnlyGrazedBesideASideBarIsOutOfReach()
    {
        // One jump point above the starting ground: from the ground the body can stand anywhere between the bars.
        CourseMap One(float x)
        {
            var map = new CourseMap();
            map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(x, 5f), 0.5f, "edge"));
            return map.Finish();
        }
        var e = ClimbEnvelope.At(0.5f);
        // Bars 1 wide (inner face 9.5): a pick-up at 9.98 overlaps the body pressed against the bar by 0.02 at most.
        // The shipped bars leave the course's outermost x, 10, within real reach.
        foreach (var (bound, x, met) in new[] { (9.5f, 9.98f, false), (9.5f, -9.98f, false), (9.5f, 9.94f, true), (9.5f, 9.0f, true),
                     (ReachCheck.SideBound, LevelGenerator.LevelWidth * 0.5f, true), (ReachCheck.SideBound, ReachCheck.SideBound + 0.48f, false) })
        {
            var map = One(x);
            foreach (var mode in Modes)
                Assert.True(met == ReachCheck.Run(map, e, mode, 4.9f, bound).Passed, $"bound {bound}, x {x}, {mode}");
            Assert.Equal(met ? 0 : 1, ReachCheck.Untouchable(map, e, bound).Count);
        }
    }

    [Fact]
    public void AHazardInTheWayOrBelowTheTargetBlocksTheHop()
    {
        // A jump point straight above another: reachable, unless a hazard spans the gap or the course ends at the bounds.
        CourseMap Pair(params Box[] hazards)
        {
            var map = new CourseMap();
            map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(0f, 0f), 0.5f, "low"));
            map.Pickups.Add(new Pickup(PickupKind.Jump, new Vector2(0f, 6f), 0.5f, "high"));
            map.Hazards.AddRange(hazards);
            return map.Finish();
        }
        var e = ClimbEnvelope.At(0.5f);
        Assert.True(ReachCheck.Run(Pair(), e, ContactMode.Top, 5.9f).Passed);
        // A bar across the whole course at y = 3 cannot be passed.
        Assert.False(ReachCheck.Run(Pair(new Box(new Vector2(-10f, 2.9f), new Vector2(10f, 3.1f), "bar")), e, ContactMode.Top, 5.9f).Passed);
        // A bar with a gap the body fits through can be.
        var gap = Pair(new Box(new Vector2(-10f, 2.9f), new Vector2(3f, 3.1f), "left"), new Box(new Vector2(5f, 2.9f), new Vector2(10f, 3.1f), "right"));
        Assert.True(ReachCheck.Run(gap, e, ContactMode.Top, 5.9f).Passed);
        // A gap narrower than the body cannot.
        var narrow = Pair(new Box(new Vector2(-10f, 2.9f), new Vector2(3.6f, 3.1f), "left"), new Box(new Vector2(4.4f, 2.9f), new Vector2(10f, 3.1f), "right"));
        Assert.False(ReachCheck.Run(narrow, e, ContactMode.Top, 5.9f).Passed);
    }

    // ---- rockets and grids ----

    /// <summary>Longest rise a rocket's thrust may take before it can meet an end marker.</summary>
    internal const float MaxRise = 12f;

    /// <summary>The rockets of a course whose thrust, steered as a player can, meets no end marker within
    /// <see cref="MaxRise"/>, walls and hazards in the way.</summary>
    internal static IEnumerable<string> UnboundedRockets(CourseMap map, ClimbEnvelope e)
    {
        for (int i = 0; i < map.Pickups.Count; i++)
        {
            var r = map.Pickups[i];
            if (r.Kind != PickupKind.Thrust) continue;
            foreach (var mode in Modes)
            {
                float rise = ReachCheck.ThrustRise(map, e, i, mode);
                if (rise > MaxRise) yield return $"{r.Name} at ({r.Center.X:F2}, {r.Center.Y:F1}), {mode}: rises {rise:F1} before an end marker";
            }
        }
    }

    [Fact]
    public void EveryRocketMeetsAnEndMarkerWithinABoundedRise()
    {
        var g = Generator();
        var failures = new List<string>();
        int rockets = 0;
        for (int seed = 0; seed < 30; seed++)
        {
            Engine.Reset();
            GameRandom.InitState(seed);
            float d = (seed % 3) * 0.5f;
            var map = Courses.Generated(g, d, 2400f);
            rockets += map.Pickups.Count(p => p.Kind == PickupKind.Thrust);
            failures.AddRange(UnboundedRockets(map, ClimbEnvelope.At(d)).Select(f => $"seed {seed}: {f}"));
        }
        Assert.True(rockets > 500, $"{rockets} rockets");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    [Fact]
    public void AnEndMarkerBesideAWallColumnInASlotNarrowerThanTheBodyEndsNoThrust()
    {
        // A rocket near the right bar, its end marker 6 up beside a wall column's foot: with the column 2 clear of
        // the bar the body fits past it and the thrust ends there; 1.3 clear (the slot narrower than the body)
        // it does not, nor can anything meet the marker.
        var e = ClimbEnvelope.At(0.5f);
        float bar = ReachCheck.SideBound;
        foreach (var (clear, met) in new[] { (2f, true), (1.3f, true), (0.7f, false) })
        {
            var map = new CourseMap();
            map.Pickups.Add(new Pickup(PickupKind.Thrust, new Vector2(bar - 0.3f, 0f), 0.5f, "rocket"));
            map.Pickups.Add(new Pickup(PickupKind.Boost, new Vector2(bar - 0.3f, 6f), 0.5f, "end marker"));
            map.AddWallPiece(new Box(new Vector2(bar - clear - 1f, 1f), new Vector2(bar - clear, 13f), "column"));
            map.Finish();
            int rocket = map.Pickups.FindIndex(p => p.Kind == PickupKind.Thrust);
            foreach (var mode in Modes)
                Assert.True(met == ReachCheck.ThrustRise(map, e, rocket, mode) <= MaxRise, $"clear {clear}, {mode}");
            Assert.Equal(met ? 0 : 1, ReachCheck.Untouchable(map, e).Count);
        }
    }

    /// <summary>Corridor cells between consecutive boosts, as the grid protects them: along the upper boost's row,
    /// then down the lower boost's column.</summary>
    private static IEnumerable<GridCoord> Corridor(GridCoord from, GridCoord to)
    {
        int x = to.x, y = to.y;
        yield return to;
        while (x != from.x || y != from.y)
        {
            if (x != from.x) x += Math.Sign(from.x - x); else y += Math.Sign(from.y - y);
            yield return new GridCoord(x, y);
        }
    }

    /// <summary>Share of the grid's corridors where the body, at its largest, touches a hazard somewhere along it.</summary>
    private static float BlockedCorridorShare(LevelBlockDiscrete_SolvableRandomPath grid, ClimbEnvelope e)
    {
        var map = CourseMap.Read(new[] { grid.gameObject });
        float h = e.BodyHalfMax, edge = ReachCheck.SideBound - h;
        var boosts = Enumerable.Range(0, grid.content.Length).Where(i => grid.content[i] == GridType.Boost)
            .Select(grid.Index2Coord).OrderBy(c => c.y).ToList();
        int blocked = 0;
        for (int k = 1; k < boosts.Count; k++)
        {
            var cells = Corridor(boosts[k - 1], boosts[k]).Select(c => grid.Coord2WorldPosition(c)).ToList();
            // Cell centres and the midpoints between them, kept inside the side bounds.
            var points = cells.Zip(cells.Skip(1), (a, b) => (a + b) * 0.5f).Concat(cells)
                .Select(p => new Vector2(Math.Clamp(p.X, -edge, edge), p.Y));
            if (points.Any(p => map.Hazards.Any(z => p.X + h > z.Min.X && p.X - h < z.Max.X && p.Y + h > z.Min.Y && p.Y - h < z.Max.Y)))
                blocked++;
        }
        return boosts.Count < 2 ? 0f : blocked / (float)(boosts.Count - 1);
    }

    [Fact]
    public void GridCorridorsLeaveRoomForTheBodyBesideTheirHazards()
    {
        var e = ClimbEnvelope.At(1f);
        var grids = Generator().bonusLevelBlockPrefabs.OfType<LevelBlockDiscrete_SolvableRandomPath>().ToList();
        Assert.Contains(grids, x => x.corridorMargin > 0);
        float narrowShare = 0f;
        int narrowGrids = 0;
        foreach (var t in grids)
            for (int seed = 0; seed < 20; seed++)
            {
                Engine.Reset();
                GameRandom.InitState(seed);
                var grid = Templates.Spawn(t);
                grid.Initialize();
                Assert.Equal(0f, BlockedCorridorShare(grid, e));
                if (!t.regenerateOnInitialize && !t.randomizeHeight) continue;
                // The same draws with corridors one cell wide: the body meets a hazard in most of them.
                Engine.Reset();
                GameRandom.InitState(seed);
                var narrow = Templates.Spawn(t);
                narrow.corridorMargin = 0;
                narrow.Initialize();
                narrowShare += BlockedCorridorShare(narrow, e);
                narrowGrids++;
            }
        Assert.True(narrowGrids > 0 && narrowShare / narrowGrids > 0.5f, $"{narrowShare / narrowGrids:P0} of one-cell corridors blocked");
    }
}
