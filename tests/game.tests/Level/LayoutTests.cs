/*
 * Checks how the level blocks lay out their items when initialized: spacing from launch and access
 * distances, spread across the course from -10 to 10, and what happens at the top edge. A typical
 * test builds a template, spawns a live block from it, calls Initialize and reads the placed
 * children back in height order. Random layouts are run over a range of seeds, with the generator
 * seeded before the block is initialized, so a failing seed gives the same draws again. The
 * difficulty override is shared static state, so a test that depends on it sets it before
 * initializing its block.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Level;

public sealed class LayoutTests : LevelTest
{
    /// <summary>
    /// Slack for positions built by adding up floats; without it a gap lying exactly on a limit
    /// could fail through rounding.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Turns n items into n - 1 vertical steps, so heights 50, 53, 57 give 3 and 4. The list must
    /// already be in height order, or steps come out negative. A single item gives an empty list,
    /// on which gaps[^1] would throw.
    /// </summary>
    private static List<float> Gaps(List<Transform> items)
    {
        var gaps = new List<float>();
        for (int i = 1; i < items.Count; i++) gaps.Add(items[i].position.Y - items[i - 1].position.Y);
        return gaps;
    }

    /// <summary>
    /// The reach is launch 7 plus access 3. At difficulty 0 a step may be anything from 0 to half
    /// the reach; at difficulty 1 it lies between three quarters of the reach and the whole of it.
    /// The last two rows set template and run against each other to show which one counts.
    /// </summary>
    [Theory]
    // overrideDifficulty, template difficulty, run difficulty, gap range (reach 10, default factors)
    [InlineData(false, 0f, 0f, 0f, 5f)]
    [InlineData(false, 0f, 1f, 7.5f, 10f)]
    [InlineData(true, 0f, 1f, 0f, 5f)]     // the template's 0 wins over the run
    [InlineData(true, 1f, 0f, 7.5f, 10f)]
    public void DotsSpacingFollowsDifficulty(bool overrideDifficulty, float templateDifficulty, float run, float lo, float hi)
    {
        // The run's difficulty must be in place before Initialize, since the block places its dots
        // during that call.
        CommonDataManager.Override = run;
        var prop = Templates.Prop("Dot", 7f, 3f);
        var gaps = new List<float>();
        for (int seed = 0; seed < 20; seed++)
        {
            // Reseeding inside the loop makes each round independent of how many draws the rounds
            // before it used.
            GameRandom.InitState(seed);
            var block = Templates.Spawn(Templates.Block<LevelBlock_Dots>("Dots", b =>
            {
                b.prefab = prop; b.height = 200f; b.overrideDifficulty = overrideDifficulty; b.difficulty = templateDifficulty;
            }), 50f);
            block.Initialize();
            var items = Templates.ChildrenByY(block);
            Assert.True(block.initialized);
            // Dots start exactly on the block's origin, here 50, so the block's position counts
            // and not just its height.
            Assert.Equal(50f, items[0].position.Y, 3);
            Assert.All(items, t => Assert.InRange(t.position.X, -10f, 10f));
            Assert.All(items, t => Assert.True(t.position.Y < 250f, "a dot on or above the top edge"));
            Assert.All(Gaps(items), g => Assert.InRange(g, lo - Eps, hi + Eps));
            // No dot is forced onto the top edge here, but the space left below 250 must still be
            // climbable in one allowed step, otherwise the next block would be out of reach.
            Assert.True(250f - items[^1].position.Y <= hi + Eps);
            // Steps are pooled over the seeds because one block alone may not show both halves of
            // the range.
            gaps.AddRange(Gaps(items));
        }
        // The draws use the whole range, its lower half too, not just its top.
        Assert.Contains(gaps, g => g < (lo + hi) / 2f);
        Assert.Contains(gaps, g => g > (lo + hi) / 2f);
    }

    /// <summary>
    /// Each name needs its own arm in the switch of the test below. An unlisted name falls into the
    /// default arm and would test the wall a second time.
    /// </summary>
    public static TheoryData<string> Layouts => new() { "Dots", "OneByOne", "StraightLine", "Wall" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutPlacesAcrossTheWholeWidthOfTheCourse(string layout)
    {
        var prop = Templates.Prop("Item", 6f, 2f);
        // Collects only the first item of each block, so the spread measured is that of the
        // starting column. Later items could wander outward and hide a start that is always near
        // the middle.
        var firstX = new List<float>();
        for (int seed = 0; seed < 30; seed++)
        {
            // Seeding comes before the spawn and Initialize, so the starting column depends on the
            // seed alone.
            GameRandom.InitState(seed);
            LevelBlock block = layout switch
            {
                "Dots" => Templates.Spawn(Templates.Block<LevelBlock_Dots>("Dots", b => { b.prefab = prop; b.height = 40f; })),
                "OneByOne" => Templates.Spawn(Templates.Block<LevelBlock_OneByOne>("Mix", b =>
                {
                    b.randomizeHeight = false; b.height = 40f; b.prefabs = new[] { prop }; b.weights = new[] { 1f };
                })),
                "StraightLine" => Templates.Spawn(Templates.Block<LevelBlock_StraightLine>("Line", b => { b.prefab = prop; b.height = 40f; })),
                _ => Templates.Spawn(Templates.Block<LevelBlock_Wall>("Wall", b =>
                {
                    // A wall takes two prefabs, one for each side, instead of the single prop the
                    // other layouts share. Both get the same 6 and 2, so the side chosen does not
                    // change the spacing.
                    b.height = 40f; b.wallLeftPrefab = Templates.Prop("WallL", 6f, 2f); b.wallRightPrefab = Templates.Prop("WallR", 6f, 2f);
                })),
            };
            block.Initialize();
            var items = Templates.ChildrenByY(block);
            Assert.All(items, t => Assert.InRange(t.position.X, -10f, 10f));
            firstX.Add(items[0].position.X);
        }
        // Over 30 seeds the starts must reach into both outer quarters of the course, below -5 and
        // above 5. A layout that starts only around the centre or on one side fails.
        Assert.True(firstX.Min() < -5f && firstX.Max() > 5f, $"{layout}: first items only between {firstX.Min()} and {firstX.Max()}");
    }

    [Fact]
    public void StraightLineSharesOneXAndEndsOnTheTopEdge()
    {
        // Full difficulty gives the line a lower limit for its steps as well: with reach 6 + 2 = 8
        // they run from 6 to 8.
        CommonDataManager.Override = 1f;
        var prop = Templates.Prop("Item", 6f, 2f);
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            var block = Templates.Spawn(Templates.Block<LevelBlock_StraightLine>("Line", b =>
            {
                b.prefab = prop; b.randomizeHeight = true; b.minHeight = 20f; b.maxHeight = 60f; b.overrideDifficulty = false;
            }), 10f);
            block.Initialize();
            // The height is drawn while initializing, so the checks below read the top from the
            // block instead of calculating it.
            Assert.InRange(block.height, 20f, 60f);
            var items = Templates.ChildrenByY(block);
            // Exact comparison is intended: the line uses one X for the whole block, so not even
            // rounding may separate two items.
            Assert.Single(items.Select(t => t.position.X).Distinct());
            Assert.Equal(10f, items[0].position.Y, 3);
            Assert.Equal(block.higherBound, items[^1].position.Y, 3);
            // Every step but the forced last one lies between reach × difficulty × factor and the reach.
            var gaps = Gaps(items);
            Assert.All(gaps.Take(gaps.Count - 1), g => Assert.InRange(g, 8f * 0.75f - Eps, 8f + Eps));
            // The last step is whatever remains up to the top edge, so it may be shorter than 6
            // but never longer than the reach.
            Assert.InRange(gaps[^1], 0f, 8f + Eps);
        }
    }

    /// <summary>
    /// With no room to climb, the start and the forced top item must not both appear. From origin
    /// 20, height 0 gives one item at 20 and height -3 gives one at 17, below the origin.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void StraightLineWithoutHeightPlacesOneItemAtTheTop(float height)
    {
        var block = Templates.Spawn(Templates.Block<LevelBlock_StraightLine>("Line", b => { b.prefab = Templates.Prop("I", 5f, 1f); b.height = height; }), 20f);
        block.Initialize();
        var only = Assert.Single(Templates.ChildrenByY(block));
        Assert.Equal(20f + height, only.position.Y, 3);
    }

    /// <summary>
    /// Builds a wall with predictable runs. Equal minimum and maximum length fix a run at 8, and
    /// access 2 makes a piece 4 tall, so a run starting at 2 holds pieces at 2, 6 and 10. The props
    /// are returned with the block, and only the right one's launch can be varied.
    /// </summary>
    private static (LevelBlock_Wall block, Prop left, Prop right) Wall(float height, float rightLaunch = 6f)
    {
        var left = Templates.Prop("WallL", 6f, 2f);
        var right = Templates.Prop("WallR", rightLaunch, 2f);
        var block = Templates.Spawn(Templates.Block<LevelBlock_Wall>("Wall", b =>
        {
            b.height = height; b.minWallLength = 8f; b.maxWallLength = 8f; b.wallLeftPrefab = left; b.wallRightPrefab = right;
        }));
        return (block, left, right);
    }

    /// <summary>
    /// The limits follow from the start plus or minus 5, cut off at the course edge: from -8 the
    /// jump lands between -3 and 10, from 6 between -10 and 1. A start at exactly 0 jumps left, to
    /// between -10 and -5.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, -5f)]
    [InlineData(-8f, -3f, 10f)]
    [InlineData(6f, -10f, 1f)]
    public void WallJumpsAtLeastFiveUnitsTowardTheOtherSide(float startX, float lo, float hi)
    {
        for (int seed = 0; seed < 30; seed++)
        {
            GameRandom.InitState(seed);
            var (block, _, _) = Wall(22f);
            // Calling PlaceFrom directly fixes the starting column, which Initialize would
            // otherwise draw at random.
            block.PlaceFrom(startX);
            var items = block.transform.Children.ToList();
            // Pieces at 2, 6, 10 on the first column (the first one's foot on the origin); at 14 the run is over:
            // jump, then half a launch higher.
            Assert.Equal(new[] { 2f, 6f, 10f, 17f }, items.Select(t => t.position.Y));
            // Within a run the column is copied and not recalculated, so the X values match
            // exactly.
            Assert.All(items.Take(3), t => Assert.Equal(startX, t.position.X));
            float x = items[3].position.X;
            // The height of 22 leaves room for just one piece after the jump: 17 lies below 22 - 2
            // = 20, while the next one at 21 would not.
            Assert.InRange(x, lo, hi);
            // The piece faces the middle: a piece on the right half is the left-facing one.
            Assert.All(items, t => Assert.Equal(t.position.X > 0f ? "WallL" : "WallR", t.gameObject.name));
        }
    }

    [Fact]
    public void WallFinishesBeforePlacingAndKeepsClearOfTheTop()
    {
        GameRandom.InitState(5);
        // The two pieces launch differently: a jump climbs half the launch of the piece it leaves.
        var (block, _, _) = Wall(100f, rightLaunch: 10f);
        // Starts at -1 so that an event that is never raised cannot pass for one raised with no
        // children.
        int childrenWhenFinished = -1;
        block.onInitialize += b => childrenWhenFinished = b.transform.childCount;
        block.Initialize();
        // Listeners of onInitialize run before the wall has placed anything, so they cannot rely
        // on finding its pieces.
        Assert.Equal(0, childrenWhenFinished);
        Assert.True(block.initialized);
        var items = block.transform.Children.ToList();
        // Guards the loop below: with only a few pieces its checks could pass without a jump from
        // either side being tested.
        Assert.True(items.Count > 10);
        Assert.Contains(items, t => t.gameObject.name == "WallL");
        Assert.Contains(items, t => t.gameObject.name == "WallR");
        // The first piece (4 tall, centred on its place) stands on the block's origin, clear of the block below.
        Assert.Equal(block.lowerBound + 2f, items[0].position.Y, 3);
        for (int i = 1; i < items.Count; i++)
        {
            float gap = items[i].position.Y - items[i - 1].position.Y;
            // An unchanged X means the same run. Exact inequality works because pieces of one run
            // share the very same value.
            bool jumped = items[i].position.X != items[i - 1].position.X;
            // The launch of the piece being left, whichever side it stands on: 6 for WallL and 10
            // for WallR. A jump therefore climbs 4 + 3 = 7 from the one and 4 + 5 = 9 from the
            // other.
            float leftLaunch = items[i - 1].gameObject.name == "WallL" ? 6f : 10f;
            Assert.Equal(jumped ? 4f + 0.5f * leftLaunch : 4f, gap, 3);
            if (jumped) Assert.True(MathF.Abs(items[i].position.X - items[i - 1].position.X) >= 5f - Eps);
            Assert.True(items[i].position.Y < block.higherBound - 2f, "a piece within its access distance of the top");
        }

        // No jump whose climb ends within the access distance of the top: in a block 18 tall the run ends at 14,
        // where a jump would take the column to 17 and its piece to 19; the column runs on instead.
        GameRandom.InitState(5);
        var (short18, _, _) = Wall(18f);
        // The limit is 18 - 2 = 16, so a jump landing at 17 is refused while a plain step to 14
        // still fits.
        short18.PlaceFrom(-8f);
        Assert.Equal(new[] { 2f, 6f, 10f, 14f }, short18.transform.Children.Select(t => t.position.Y));
        Assert.All(short18.transform.Children, t => Assert.Equal(-8f, t.position.X));
    }

    /// <summary>
    /// A total weight of 0 leaves nothing to draw from, yet the block must still fill itself. With
    /// reach 6 + 2 = 8 and height 80, more than five items are certain unless placing stops early.
    /// </summary>
    [Fact]
    public void OneByOneWithAZeroWeightSingleTemplateUsesIt()
    {
        var only = Templates.Prop("Only", 6f, 2f);
        var block = Templates.Spawn(Templates.Block<LevelBlock_OneByOne>("Mix", b =>
        {
            b.randomizeHeight = false; b.height = 80f; b.prefabs = new[] { only }; b.weights = new[] { 0f };
        }));
        block.Initialize();
        var items = Templates.ChildrenByY(block);
        Assert.True(items.Count > 5);
        Assert.All(items, t => Assert.Equal("Only", t.gameObject.name));
    }

    /// <summary>
    /// Two templates with distinct names show which one the fallback takes, something a pool of one
    /// cannot reveal.
    /// </summary>
    [Fact]
    public void OneByOneWithOnlyZeroWeightsUsesTheLastTemplate()
    {
        // Every draw is 0 and no running sum exceeds it strictly: the last template, never the first.
        var first = Templates.Prop("First", 6f, 2f);
        var last = Templates.Prop("Last", 6f, 2f);
        var block = Templates.Spawn(Templates.Block<LevelBlock_OneByOne>("Mix", b =>
        {
            b.randomizeHeight = false; b.height = 80f; b.prefabs = new[] { first, last }; b.weights = new[] { 0f, 0f };
        }));
        block.Initialize();
        var items = Templates.ChildrenByY(block);
        Assert.True(items.Count > 5);
        Assert.All(items, t => Assert.Equal("Last", t.gameObject.name));
    }

    /// <summary>
    /// The longest step is the launch of the item below plus the access of the item above, so it
    /// depends on the order of the pair: A then B allows 8 + 3 = 11, B then A allows 20 + 1 = 21.
    /// The shortest is half the lower item's launch, 4 after A and 10 after B.
    /// </summary>
    [Fact]
    public void OneByOneSpacesEachPropByThePreviousLaunchAndTheNextAccess()
    {
        var a = Templates.Prop("A", 8f, 1f);
        var b = Templates.Prop("B", 20f, 3f);
        var c = Templates.Prop("C", 4f, 0.5f);
        // Maps a placed item's name back to its prop, so the template names must be unique and
        // stay unchanged on the spawned items.
        var figures = new Dictionary<string, Prop> { ["A"] = a, ["B"] = b, ["C"] = c };
        var counts = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["C"] = 0 };
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            var block = Templates.Spawn(Templates.Block<LevelBlock_OneByOne>("Mix", x =>
            {
                // C has weight 0 and comes last, which is also the fallback place. It must stay
                // unused here because the other weights add up to 4.
                x.minHeight = 50f; x.maxHeight = 150f; x.prefabs = new[] { a, b, c }; x.weights = new[] { 3f, 1f, 0f };
            }), 5f);
            block.Initialize();
            var items = Templates.ChildrenByY(block);
            Assert.Equal(5f, items[0].position.Y, 3);
            Assert.Equal(block.higherBound, items[^1].position.Y, 3);
            for (int i = 1; i < items.Count; i++)
            {
                var prev = figures[items[i - 1].gameObject.name];
                var next = figures[items[i].gameObject.name];
                float gap = items[i].position.Y - items[i - 1].position.Y;
                Assert.True(gap <= prev.launchDistance + next.accessDistance + Eps);
                // The last item is forced onto the top edge, so its step can be shorter than half
                // a launch and only the upper limit applies.
                if (i < items.Count - 1) Assert.True(gap >= 0.5f * prev.launchDistance - Eps);
            }
            foreach (var t in items) counts[t.gameObject.name]++;
        }
        Assert.Equal(0, counts["C"]);
        // The weights 3 to 1 make A the more frequent. Only the order of the counts is checked,
        // since exact shares vary with the seeds.
        Assert.True(counts["A"] > counts["B"] && counts["B"] > 0);
    }

    /// <summary>
    /// Spawning must point the copied list at the copy's own markers, not the template's. The
    /// expected heights show this: they include the spawn height of 100, which the template's
    /// markers do not have.
    /// </summary>
    [Fact]
    public void ArrangedItemsAreChildrenOfTheirLiveMarkers()
    {
        var tpl = GameObject.CreateTemplate("Set");
        var block = new LevelBlock_ArrangedPositions { height = 30f, prefabs = new[] { Templates.Plain("Piece") } };
        tpl.AddComponent(block);
        var m0 = tpl.AddTemplateChild("M0"); m0.transform.localPosition = new Vector3(-4f, 0f, 0f);
        var m1 = tpl.AddTemplateChild("M1"); m1.transform.localPosition = new Vector3(3f, 12f, 0f);
        var m2 = tpl.AddTemplateChild("M2"); m2.transform.localPosition = new Vector3(0f, 24f, 0f);
        block.points = new List<Transform> { m0.transform, m1.transform, m2.transform };

        var live = Templates.Spawn(block, 100f);
        // Removes a marker after spawning but before placing, leaving a dead entry in the middle
        // of the list. Initialize has to pass over it and still fill the marker after it.
        Engine.DestroyNow(live.points[1].gameObject);
        live.Initialize();
        Assert.Equal(30f, live.height);
        Assert.Equal(new Vector3(-4f, 100f, 0f), live.points[0].GetChild(0).position);
        Assert.Equal(new Vector3(0f, 124f, 0f), live.points[2].GetChild(0).position);
        Assert.Equal(2, live.transform.childCount); // only the surviving markers, nothing placed on the block itself

        // A block without markers has nothing to place but must still count as initialized.
        var empty = Templates.Spawn(Templates.Block<LevelBlock_ArrangedPositions>("Bare", b => b.points = new List<Transform>()));
        empty.Initialize();
        Assert.True(empty.initialized);
    }

    /// <summary>
    /// Steps here come straight from the block's own 2 to 6 range, with plain templates that carry
    /// no launch or access figures. Only the last step, forced to end at 60, may be shorter than 2.
    /// </summary>
    [Fact]
    public void RandomDotsStayWithinTheirDistancesAndEndOnTheTopEdge()
    {
        var templates = new[] { Templates.Plain("P"), Templates.Plain("Q") };
        var names = new HashSet<string>();
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            var block = Templates.Spawn(Templates.Block<LevelBlock_RandomDots_Legacy>("RD", b =>
            {
                b.prefabs = templates; b.height = 60f; b.minDistance = 2f; b.maxDistance = 6f;
            }));
            block.Initialize();
            var items = Templates.ChildrenByY(block);
            Assert.Equal(0f, items[0].position.Y, 3);
            Assert.Equal(60f, items[^1].position.Y, 3);
            var gaps = Gaps(items);
            Assert.All(gaps.Take(gaps.Count - 1), g => Assert.InRange(g, 2f - Eps, 6f + Eps));
            foreach (var t in items) names.Add(t.gameObject.name);
        }
        // Both templates must turn up over the seeds, which shows that the choice is drawn from
        // the whole array.
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void RandomLinesWithoutJumpsDriftAtMostMaxMoveDist()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            var block = Templates.Spawn(Templates.Block<LevelBlock_RandomLine_Legacy>("RL", b =>
            {
                b.prefabs = new[] { Templates.Plain("P") }; b.height = 100f; b.distance = 4f; b.lineCount = 2; b.maxMoveDist = 1.5f;
            }));
            // With these values no jump occurs, leaving only the sideways drift. A jump could
            // exceed the 1.5 limit checked below.
            block.SetTuning(0f, 6f, 12f);
            block.Initialize();
            // Children come line by line, in placing order; each line ends with one item on the top edge.
            var items = block.transform.Children.ToList();
            int perLine = items.Count / 2;
            // Integer division drops a remainder, so this proves that both lines hold equally many
            // items before the list is split in half.
            Assert.Equal(items.Count, perLine * 2);
            for (int line = 0; line < 2; line++)
            {
                var run = items.Skip(line * perLine).Take(perLine).ToList();
                Assert.Equal(100f, run[^1].position.Y, 3);
                for (int i = 1; i < run.Count; i++)
                    Assert.True(MathF.Abs(run[i].position.X - run[i - 1].position.X) <= 1.5f + Eps);
                Assert.Equal(run[0].position.X, run[1].position.X); // the first segment runs straight up
            }
        }
    }

    /// <summary>
    /// A prop with launch and access 0 has reach 0, and a line with distance 0 climbs by 0, so
    /// neither would ever get to the top. Each must log one error, stop, and still end up
    /// initialized; the dots block places nothing at all.
    /// </summary>
    [Fact]
    public void StepsThatNeverAdvanceAreLoggedNotLooped()
    {
        using var log = new LogCapture();
        var dots = Templates.Spawn(Templates.Block<LevelBlock_Dots>("D", b => { b.prefab = Templates.Prop("Z", 0f, 0f); b.height = 10f; }));
        dots.Initialize();
        var line = Templates.Spawn(Templates.Block<LevelBlock_RandomLine_Legacy>("L", b => { b.prefabs = new[] { Templates.Plain("P") }; b.height = 10f; b.distance = 0f; }));
        line.Initialize();
        Assert.True(dots.initialized && line.initialized);
        Assert.Equal(0, dots.transform.childCount);
        Assert.Equal(2, log.Errors.Count());
    }
}
