/*
 * Checks the generator that keeps a stack of level blocks around a moving view. Tests set the
 * view, initialize the generator and run frames; in each frame it removes blocks that fall below
 * the safe bound and adds new ones above the view. The blocks have fixed heights, so origins,
 * bonus places and boundary cases can be worked out by hand. Destroyed objects count as gone only
 * after a frame has run, which is why frames are run before those checks.
 */
using System.Numerics;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level;

public sealed class LevelGeneratorTests : LevelTest
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// States the rules that must hold after a frame: each block starts where the one below ends,
    /// the lowest still reaches the lower safe bound, and the highest starts at or above the higher
    /// one. It needs a non-empty list, since the lowest and highest block are read without a null
    /// check.
    /// </summary>
    private static void AssertStack(LevelGenerator g)
    {
        Assert.NotEmpty(g.blocks);
        for (int i = 1; i < g.blocks.Count; i++)
            Assert.InRange(g.blocks[i].lowerBound - g.blocks[i - 1].higherBound, -Eps, Eps);
        Assert.True(g.lowestBlock!.higherBound >= g.lowerSafeBound - Eps, $"a block wholly below the safe bound was kept: {g.lowestBlock.higherBound} < {g.lowerSafeBound}, {string.Join(",", g.blocks.Select(b => b.lowerBound + (b.gameObject.IsDestroyed ? "x" : "")))}");
        Assert.True(g.highestBlock!.lowerBound >= g.higherSafeBound - Eps, "the stack does not reach past the view");
        // Everything the generator holds as a block is in the list, and nothing else survives.
        int live = g.transform.Children.Count(c => !c.gameObject.IsDestroyed && c.GetComponent<LevelBlock>() != null);
        // Compares the list with the live child objects, which catches a block dropped from the
        // list but left in the scene. Double props are children too but have no LevelBlock, so
        // they are not counted.
        Assert.Equal(g.blocks.Count, live);
    }

    /// <summary>
    /// Climbs 4600 units in small steps and checks the stack after each. Afterwards it replays the
    /// recorded placements in height order to test the bonus rule.
    /// </summary>
    [Fact]
    public void LongClimbKeepsAGaplessStackOverTheViewWithStrictBonusesAndDoubleProps()
    {
        var pool = new[] { Templates.Fixed("A", 7f), Templates.Fixed("B", 13f), Templates.Fixed("C", 31f) };
        var bonus = new[] { Templates.Fixed("Bonus", 5f) };
        var dbl = Templates.Plain("Double");
        View(0f, 35f);
        var g = Templates.Generator(pool, bonus, dbl);
        g.Initialize();
        Assert.Equal(0f, g.blocks[0].lowerBound);

        // Blocks are pooled, so one object can come back higher up: a placement is known by its origin.
        var seen = new Dictionary<float, bool>();
        // A step of 3.7 is shorter than the lowest block, 5 high, and far shorter than the view,
        // so no placement can come and go between two looks at the list.
        for (float bottom = 0f; bottom < 4600f; bottom += 3.7f)
        {
            View(bottom, bottom + 35f);
            Frames(1);
            AssertStack(g);
            // TryAdd keeps the first sighting, because a block stays in the list over many frames
            // with the same origin.
            foreach (var b in g.blocks) seen.TryAdd(b.lowerBound, b.gameObject.name == "Bonus");
        }

        float lastBonus = 0f;
        int bonuses = 0;
        foreach (var (origin, isBonus) in seen.OrderBy(v => v.Key))
        {
            // Distance is measured from origin to origin, starting at 0, and must exceed 1000.
            // This replays the generator's decision for each block, ordinary ones included.
            Assert.Equal(origin - lastBonus > 1000f, isBonus);
            if (isBonus) { lastBonus = origin; bonuses++; }
        }
        // A bonus comes at most 31, the tallest block, past its 1000 mark. The fourth therefore
        // starts by 4124, and a fifth would need an origin above 5000, which the climb does not
        // reach.
        Assert.Equal(4, bonuses);

        // Double props stand at every 1000 units and outlive the blocks that were around them.
        var doubles = g.transform.Children.Where(c => c.gameObject.name == "Double" && !c.gameObject.IsDestroyed)
            .Select(c => c.position).ToList();
        Assert.Equal(new[] { 1000f, 2000f, 3000f, 4000f }, doubles.Select(p => p.Y));
        Assert.All(doubles, p => Assert.Equal(0f, p.X));
    }

    /// <summary>
    /// Jumping the view to 3100 makes three props due at once, at 1000, 2000 and 3000. They appear
    /// one per frame, and the fourth frame adds nothing because 4000 is not yet due.
    /// </summary>
    [Fact]
    public void DoublePropBacklogIsWorkedOffOnePerFrame()
    {
        View(0f, 35f);
        var g = Templates.Generator(new[] { Templates.Fixed("A", 50f) }, doubleProp: Templates.Plain("Double"));
        g.Initialize();
        int Count() => g.transform.Children.Count(c => c.gameObject.name == "Double");
        Assert.Equal(0, Count());

        View(3100f, 3135f);
        var perFrame = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            perFrame.Add(Count());
        }
        Assert.Equal(new float[] { 1, 2, 3, 3 }, perFrame);
        Assert.Equal(3000f, g.lastDoubleY);
    }

    /// <summary>
    /// From a bonus at 0 the origins 50 and 100 stay ordinary, and 150 is the first more than 100
    /// away. Counting restarts there, so 250 is again exactly 100 away and ordinary, and 300 is a
    /// bonus.
    /// </summary>
    [Theory]
    // distancePerBonusBlock 100, ordinary height 50: the block starting exactly 100 above the last bonus is ordinary.
    [InlineData(0f, false)]
    [InlineData(100f, false)]
    [InlineData(150f, true)]
    [InlineData(250f, false)]
    [InlineData(300f, true)]
    public void BonusTestIsStrict(float origin, bool bonus)
    {
        // A view up to 400 makes Initialize alone build past origin 300, so no frame is needed.
        View(0f, 400f);
        var g = Templates.Generator(new[] { Templates.Fixed("Plain", 50f) }, new[] { Templates.Fixed("Bonus", 50f) },
            setup: x => x.distancePerBonusBlock = 100f);
        g.Initialize();
        var block = g.blocks.Single(b => MathF.Abs(b.lowerBound - origin) < Eps);
        Assert.Equal(bonus, block.gameObject.name == "Bonus");
    }

    /// <summary>
    /// The safe bounds are the view edges moved outward by 5. A bottom of 25 gives 20, which the
    /// block [10, 20] just touches; 25.01 gives 20.01, which it misses.
    /// </summary>
    [Theory]
    // Blocks of height 10 from 0, safe distance 5.
    [InlineData(25f, 25f, 20f, 30f)]     // lowest top equals the lower safe bound: kept; an origin equal to the higher safe bound ends generation
    [InlineData(25.01f, 25f, 30f, 30f)]  // the block [10, 20] lies below by a hair: removed
    [InlineData(25f, 25.5f, 20f, 40f)]   // origin 30 is below 25.5 + 5: one more block
    public void RemovalAndGenerationBoundaries(float viewBottom, float viewTop, float lowestTop, float highestOrigin)
    {
        // Starts with origins 0, 10, 20 and 30, so the second view has old blocks to remove and a
        // top end to extend or leave alone.
        View(0f, 25f);
        var g = Templates.Generator(new[] { Templates.Fixed("A", 10f) });
        g.Initialize();
        View(viewBottom, viewTop);
        Frames(1);
        Assert.Equal(lowestTop, g.lowestBlock!.higherBound, 3);
        Assert.Equal(highestOrigin, g.highestBlock!.lowerBound, 3);
    }

    [Theory]
    [InlineData(0f, 35f)]
    [InlineData(512f, 540f)]
    public void DeadZoneBoundsAndMarkerFollowTheView(float bottom, float top)
    {
        View(bottom, top);
        var g = Templates.Generator(new[] { Templates.Fixed("A", 20f) });
        g.Initialize();
        Assert.Equal(new Vector2(40f, 1f), g.deadZoneCollider!.size);
        // The dead zone already sits 10 below the view after Initialize. The side bounds and the
        // marker are checked only after a frame.
        Assert.Equal(new Vector3(0f, bottom - 10f, 0f), g.deadZoneCollider.transform.position);
        Frames(1);
        // The side bounds are centred on the view, at 17.5 for 0 to 35 and 526 for 512 to 540. The
        // marker, despite its name, follows the bottom edge.
        float mid = bottom + (top - bottom) * 0.5f;
        Assert.Equal(new Vector3(-10f, mid, 0f), g.leftBoundCollider!.transform.position);
        Assert.Equal(new Vector3(10f, mid, 0f), g.rightBoundCollider!.transform.position);
        Assert.Equal(new Vector3(0f, bottom, 0f), g.middleCenterTransform!.position);
        Assert.Same(g, LevelGenerator.instance);
    }

    [Fact]
    public void InitializeRebuildsFromMinimumYAndTheGeneratorInitializesItselfWhenNobodyDid()
    {
        View(0f, 35f);
        var g = Templates.Generator(new[] { Templates.Fixed("A", 9f) }, setup: x => x.minimumY = -4f);
        Assert.False(g.initialized);
        Frames(1); // Start runs before the first update
        Assert.True(g.initialized);
        Assert.Equal(-4f, g.blocks[0].lowerBound);
        // A copy of the list, so the first stack can still be examined after the rebuild changes
        // g.blocks.
        var before = g.blocks.ToList();
        g.Initialize();
        // The old blocks are destroyed during the rebuild but report it only once a frame has
        // passed.
        Frames(1);
        Assert.All(before, b => Assert.True(b.gameObject.IsDestroyed));
        Assert.Equal(-4f, g.blocks[0].lowerBound);
        Assert.DoesNotContain(g.blocks, before.Contains);
    }

    /// <summary>
    /// Without a generator to call Initialize, the block has to do it itself. Three frames show
    /// that later updates do not fill it or raise the event again.
    /// </summary>
    [Fact]
    public void AHandPlacedBlockFillsItselfOnceBeforeItsFirstFrame()
    {
        var block = Templates.Spawn(Templates.Block<Updraft.Game.Level.LevelBlock_StraightLine>("Line", b =>
        {
            b.prefab = Templates.Prop("Item", 4f, 1f); b.height = 12f;
        }));
        int raised = 0;
        block.onInitialize += _ => raised++;
        Assert.False(block.initialized);
        Frames(3);
        Assert.True(block.initialized);
        Assert.Equal(1, raised);
        Assert.True(block.transform.childCount >= 3);
    }

    /// <summary>
    /// Blocks of height 0 never raise the next origin, so generation stops with an error after the
    /// first one. An empty pool gives no block at all, just an error.
    /// </summary>
    [Fact]
    public void BadPoolsAreLoggedInsteadOfHanging()
    {
        View(0f, 35f);
        using var log = new LogCapture();
        var flat = Templates.Generator(new[] { Templates.Fixed("Flat", 0f) });
        flat.Initialize();
        Assert.Single(flat.blocks);
        Assert.Contains(log.Errors, e => e.Contains("positive height"));

        var empty = Templates.Generator(Array.Empty<LevelBlock>());
        empty.Initialize();
        Assert.Empty(empty.blocks);
        Assert.Contains(log.Errors, e => e.Contains("pool is empty"));
    }

    /// <summary>
    /// RemoveLowest changes the list it is given: one call drops the dead entry A and also removes
    /// B, the lowest block still alive, leaving only C.
    /// </summary>
    [Fact]
    public void RemovingTheLowestSkipsDeadEntriesAndRemovesTheLowestLiveBlock()
    {
        var blocks = new[] { "A", "B", "C" }.Select(n => Templates.Spawn(Templates.Fixed(n, 10f))).Cast<LevelBlock>().ToList();
        var (dead, lowestLive, next) = (blocks[0], blocks[1], blocks[2]);
        Object.Destroy(dead.gameObject);
        // Lets the destruction of A take effect, so the list really holds a dead entry when
        // RemoveLowest runs.
        Frames(1);

        LevelBlockLayout.RemoveLowest(blocks);

        Assert.Equal(new[] { next }, blocks);
        Frames(1);
        Assert.True(lowestLive.gameObject.IsDestroyed);
        Assert.False(next.gameObject.IsDestroyed);
    }

    [Fact]
    public void ABlockThatWentAwayIsSkippedByRemoval()
    {
        View(0f, 35f);
        var g = Templates.Generator(new[] { Templates.Fixed("A", 10f) });
        g.Initialize();
        var first = g.blocks[0];
        var second = g.blocks[1];
        using var log = new LogCapture();
        Object.Destroy(first.gameObject);
        Frames(1);
        // The dead entry is dropped and the next live block goes in its place.
        View(30f, 65f);
        Frames(1);
        // A block destroyed from outside is an accepted case, so skipping it must not log an
        // error.
        Assert.Empty(log.Errors);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Equal(20f, g.lowestBlock!.lowerBound, 3);
        AssertStack(g);
    }
}
