/*
 * Tests the grid block that places boosts, clears a corridor between each pair and scatters
 * obstacles elsewhere. Coordinate and corridor tests call the helpers on a spawned block that has
 * not been initialized, while the solver tests seed the shared random generator, call Initialize
 * and read the cells back from content. Since the result depends on the sequence of draws, an
 * added, removed or reordered draw in the solver breaks the replay test even when the grid stays
 * solvable. The last test places the same grid at once and under a generator and compares the
 * objects.
 */
using System.Numerics;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using GridType = Updraft.Game.Level.LevelBlockDiscrete_SolvableRandomPath.GridType;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level;

public sealed class GridTests : LevelTest
{
    /// <summary>
    /// Spawns the block without initializing it; the tests call Initialize themselves when they
    /// want a solution. The setup callback runs last, so it can override any value given here.
    /// </summary>
    private static LevelBlockDiscrete_SolvableRandomPath Grid(float height, float gridSize = 1f, Action<LevelBlockDiscrete_SolvableRandomPath>? setup = null, float y = 0f)
        => Templates.Spawn(Templates.Block<LevelBlockDiscrete_SolvableRandomPath>("Grid", b =>
        {
            b.height = height; b.gridSize = gridSize; b.regenerateOnInitialize = true;
            b.boostPrefab = Templates.Plain("Boost"); b.obstaclePrefab = Templates.Plain("Obstacle");
            setup?.Invoke(b);
        }), y);

    /// <summary>
    /// The course is 20 units wide, so cell size 0.5 gives 40 columns and (3, 1) has index 1 × 40 +
    /// 3 = 43. Its local x is (3 - 20 + 0.5) × 0.5 = -8.25 and its y is 1.5 × 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0, 0, -9.5f, 0.5f)]
    [InlineData(1f, 19, 2, 59, 9.5f, 2.5f)]
    [InlineData(0.5f, 3, 1, 43, -8.25f, 0.75f)]
    [InlineData(3f, 5, 1, 11, 7.5f, 4.5f)]   // 6 columns of 3 leave 2 units over: still centred on the origin
    public void CoordinateConversions(float size, int x, int y, int index, float lx, float ly)
    {
        var g = Grid(30f, size, y: 40f);
        // Moving the block off the origin separates the two position checks: local positions must
        // ignore the move, world positions must include it.
        g.transform.position = new Vector3(2f, 40f, 0f);
        var c = new GridCoord(x, y);
        Assert.Equal(index, g.Coord2Index(c));
        Assert.Equal(c, g.Index2Coord(index));
        Assert.Equal(new Vector2(lx, ly), g.Coord2LocalPosition(c));
        Assert.Equal(new Vector3(lx + 2f, ly + 40f, 0f), g.Index2WorldPosition(index));
    }

    [Fact]
    public void CorridorRunsUpFromTheLowerBoostThenAlongTheUpperRow()
    {
        var g = Grid(10f);
        // An empty grid, so each path cell found afterwards was marked by the single call below.
        g.content = new GridType[g.gridWidth * g.gridHeight];
        g.ProtectLineForTest(new GridCoord(3, 0), new GridCoord(7, 5));
        var path = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Path).Select(g.Index2Coord).ToHashSet();
        // Neither (3, 0) nor (7, 5) is listed: without a margin both boost cells are left
        // unmarked.
        var expected = new[] { (6, 5), (5, 5), (4, 5), (3, 5), (3, 4), (3, 3), (3, 2), (3, 1) }.Select(p => new GridCoord(p.Item1, p.Item2)).ToHashSet();
        Assert.Equal(expected, path);

        g.content = new GridType[g.content.Length];
        // A corridor from a cell to itself has no cells to protect.
        g.ProtectLineForTest(new GridCoord(4, 2), new GridCoord(4, 2));
        Assert.All(g.content, c => Assert.Equal(GridType.Empty, c));
    }

    [Fact]
    public void AMarginWidensTheCorridorAroundItsCellsAndBothBoosts()
    {
        var g = Grid(10f, setup: b => b.corridorMargin = 1);
        g.content = new GridType[g.gridWidth * g.gridHeight];
        var from = new GridCoord(3, 0);
        var to = new GridCoord(7, 5);
        g.content[g.Coord2Index(from)] = GridType.Boost; // as the solver has it when it protects the corridor
        g.ProtectLineForTest(from, to);
        var corridor = new[] { (6, 5), (5, 5), (4, 5), (3, 5), (3, 4), (3, 3), (3, 2), (3, 1) }.Select(p => new GridCoord(p.Item1, p.Item2));
        // Each corridor cell and both boosts grow into a 3 × 3 square, clipped to the grid. The
        // lower boost at (3, 0) thus adds (2, 0), (4, 0) and the three cells above it, while row
        // -1 is dropped. The lower boost's cell is excluded because it is already a boost and must
        // not be overwritten.
        var expected = corridor.Append(from).Append(to)
            .SelectMany(c => from dx in new[] { -1, 0, 1 } from dy in new[] { -1, 0, 1 } select new GridCoord(c.x + dx, c.y + dy))
            .Where(c => c.x >= 0 && c.y >= 0 && c.y < g.gridHeight && !c.Equals(from))
            .ToHashSet();
        var path = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Path).Select(g.Index2Coord).ToHashSet();
        // The upper boost's own cell is corridor until the solver marks it a boost.
        Assert.Equal(expected, path);
    }

    [Fact]
    public void AShiftLimitKeepsEveryBoostNearThePreviousOneAndTheFirstNearTheMiddle()
    {
        bool wideWithoutLimit = false;
        for (int seed = 0; seed < 30; seed++)
        {
            foreach (var limit in new[] { 3, int.MaxValue })
            {
                // Both limits start from the same seed, so the limit is the only difference within
                // a pair.
                GameRandom.InitState(seed);
                var g = Grid(60f, setup: b => b.maxBoostShift = limit);
                g.Initialize();
                var boosts = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Boost)
                    .Select(g.Index2Coord).OrderBy(c => c.y).ToList();
                // The first boost has no predecessor, so its distance from the middle column, 10
                // here, joins the comparison. With a limit of 3 it must lie in columns 7 to 13.
                int widest = boosts.Zip(boosts.Skip(1), (a, b) => Math.Abs(a.x - b.x)).Append(Math.Abs(boosts[0].x - g.gridWidth / 2)).Max();
                if (limit == 3) Assert.InRange(widest, 0, 3);
                else wideWithoutLimit |= widest > 3;
            }
        }
        // Shows that the limit matters: if no unlimited grid ever shifted by more than 3, the
        // check above would prove nothing.
        Assert.True(wideWithoutLimit);
    }

    [Fact]
    public void SolvedGridFollowsTheDrawOrderAndKeepsPathsFree()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            var g = Grid(40f);
            g.Initialize();
            int w = g.gridWidth, h = g.gridHeight;

            // Replay the draws: start column, then a row step and a column per boost, then the obstacle scan.
            GameRandom.InitState(seed);
            // The first boost takes one draw, for its column; its row is fixed at 0 and uses none.
            var boosts = new List<GridCoord> { new(GameRandom.Range(0, w), 0) };
            int row = 0;
            while (row < h - 1)
            {
                // The upper bound is excluded, so a step is 2 to 14 rows. The step must be drawn
                // before the column, since swapping the two would give each the other's random
                // number.
                int step = GameRandom.Range(2, 15);
                int nx = GameRandom.Range(0, w);
                // From row 30 of 40, a step of 14 would reach 44 and is held at 39. The loop then
                // ends, so the final boost sits in the top row.
                row = Math.Min(row + step, h - 1);
                boosts.Add(new GridCoord(nx, row));
            }
            var visited = new List<int>();
            // Index 0 is visited without a draw, and each later one lies 20 to 39 cells further
            // on. The draw that runs past the end is still taken.
            for (int i = 0; i < h * w; i += GameRandom.Range(20, 40)) visited.Add(i);

            var boostCells = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Boost).ToHashSet();
            Assert.Equal(boosts.Select(g.Coord2Index).ToHashSet(), boostCells);
            Assert.Equal(h - 1, boosts[^1].y);
            var obstacles = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Obstacle).ToList();
            // The scan skips boost and path cells without looking for a replacement, so these are
            // just the visited cells left over, in index order.
            Assert.Equal(visited.Where(i => !boostCells.Contains(i) && g.content[i] != GridType.Path), obstacles);
            // Cell 0 comes first in the scan and no corridor can cover it, since corridors start
            // in row 1. Only a first boost in column 0 keeps an obstacle away.
            Assert.Equal(boosts[0] == new GridCoord(0, 0) ? GridType.Boost : GridType.Obstacle, g.content[0]);

            // Each corridor is free of obstacles: straight up from one boost, then along the next boost's row.
            for (int k = 1; k < boosts.Count; k++)
            {
                var (a, b) = (boosts[k - 1], boosts[k]);
                for (int y = a.y + 1; y <= b.y; y++) Assert.NotEqual(GridType.Obstacle, g.content[g.Coord2Index(new GridCoord(a.x, y))]);
                for (int x = Math.Min(a.x, b.x); x <= Math.Max(a.x, b.x); x++) Assert.NotEqual(GridType.Obstacle, g.content[g.Coord2Index(new GridCoord(x, b.y))]);
            }

            // Objects: one per boost and obstacle cell, at the cell centres, children of the block.
            var names = g.transform.Children.GroupBy(t => t.gameObject.name).ToDictionary(x => x.Key, x => x.Count());
            // The lookup relies on spawned objects keeping their template's name with no suffix.
            Assert.Equal(boostCells.Count, names["Boost"]);
            Assert.Equal(obstacles.Count, names["Obstacle"]);
        }
    }

    [Fact]
    public void OneRowHoldsASingleBoostAndNoCorridor()
    {
        // Height 1.5 with cell size 1 leaves one whole row. The starting row is then also the top
        // row, so no second boost is placed.
        var g = Grid(1.5f);
        g.Initialize();
        Assert.Equal(1, g.gridHeight);
        Assert.Single(g.content, c => c == GridType.Boost);
        Assert.DoesNotContain(GridType.Path, g.content);
        Assert.Equal(20, g.gridArray!.Length);
    }

    [Fact]
    public void LastStepIsClampedToTheTopRow()
    {
        // Min steps 6 on 10 rows: 0 → 6..9, and from 6 any step lands on row 9.
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            var g = Grid(10f, setup: b => b.minBoostSteps = 6);
            g.Initialize();
            var rows = Enumerable.Range(0, g.content.Length).Where(i => g.content[i] == GridType.Boost).Select(i => g.Index2Coord(i).y).OrderBy(r => r).ToList();
            Assert.Equal(0, rows[0]);
            Assert.Equal(9, rows[^1]);
            // A first step of 9 or more reaches the top directly and gives two boosts; a step of 6
            // to 8 needs one more and gives three.
            Assert.InRange(rows.Count, 2, 3);
        }
    }

    [Fact]
    public void StoredContentIsKeptAndRandomHeightForcesASolution()
    {
        var stored = new GridType[20 * 3];
        // With 20 columns these are (5, 0), (5, 1), (5, 2) and (19, 2): two boosts in one column
        // with a path cell between them, and an obstacle in the corner.
        stored[5] = GridType.Boost; stored[25] = GridType.Path; stored[45] = GridType.Boost; stored[59] = GridType.Obstacle;
        var tpl = Templates.Block<LevelBlockDiscrete_SolvableRandomPath>("Stored", b =>
        {
            b.height = 3f; b.content = stored; b.boostPrefab = Templates.Plain("Boost"); b.obstaclePrefab = Templates.Plain("Obstacle");
        });
        var one = Templates.Spawn(tpl);
        var two = Templates.Spawn(tpl, 3f);
        one.Initialize();
        two.Initialize();
        Assert.Equal(stored, one.content);
        // Local positions match although the copies stand 3 units apart, so placement depends on
        // the cells alone.
        Assert.Equal(one.transform.Children.Select(t => t.localPosition), two.transform.Children.Select(t => t.localPosition));
        // Objects are created in index order, and the path cell creates none.
        Assert.Equal(new[] { "Boost", "Boost", "Obstacle" }, one.transform.Children.Select(t => t.gameObject.name));

        GameRandom.InitState(3);
        var random = Templates.Spawn(Templates.Block<LevelBlockDiscrete_SolvableRandomPath>("Random", b =>
        {
            b.randomizeHeight = true; b.minHeight = 5.9f; b.maxHeight = 7.9f; b.content = stored;
            b.boostPrefab = Templates.Plain("Boost"); b.obstaclePrefab = Templates.Plain("Obstacle");
        }));
        random.Initialize();
        Assert.InRange(random.height, 5f, 6f);             // whole numbers from trunc(min) to trunc(max), the top excluded
        Assert.Equal(random.height, MathF.Floor(random.height));
        // The 60 stored cells cannot fit a height of 5 or 6, which needs 100 or 120, so the saved
        // content must have been replaced.
        Assert.Equal(20 * (int)random.height, random.content.Length);
    }

    [Fact]
    public void UnderAGeneratorCellsArePlacedAsTheSpawnLineClimbsAndEndAsTheGridPlacedAtOnce()
    {
        var tpl = Templates.Block<LevelBlockDiscrete_SolvableRandomPath>("Grid", b =>
        {
            b.height = 60f; b.gridSize = 0.5f; b.regenerateOnInitialize = true;
            b.boostPrefab = Templates.Plain("Boost"); b.obstaclePrefab = Templates.Plain("Obstacle");
        });
        // Names and world positions in child order, so comparing two lists also compares the order
        // of placement.
        List<(string, Vector3)> Cells(Component g) => g.transform.Children.Select(t => (t.gameObject.name, t.position)).ToList();

        GameRandom.InitState(11);
        // Keeps the two runs in step: without this extra draw the lone grid would start one number
        // earlier in the sequence and solve differently.
        GameRandom.Range(0, 1); // the generator's draw of its block
        var alone = Templates.Spawn(tpl);
        alone.Initialize();
        var atOnce = Cells(alone);
        // With no generator above it the grid has no spawn line to wait for, so nothing is left
        // over.
        Assert.Equal(0, alone.PendingCells);
        Assert.True(atOnce.Count > 40);
        Object.Destroy(alone.gameObject);
        Frames(1);

        // The view must be set before the generator initializes, because its spawn line is taken
        // from it.
        View(0f, 10f);
        var gen = Templates.Generator(new LevelBlock[] { tpl });
        GameRandom.InitState(11);
        gen.Initialize();
        var grid = (LevelBlockDiscrete_SolvableRandomPath)gen.blocks[0];
        // Placed so far: the rows under the spawn line (view top plus the safe distance), none above it.
        Assert.True(grid.PendingCells > 0);
        Assert.All(Cells(grid), c => Assert.True(c.Item2.Y < gen.higherSafeBound));
        var early = Cells(grid);
        // What has been placed must be the beginning of the full list: waiting may delay cells but
        // not reorder or redraw them.
        Assert.Equal(atOnce.Take(early.Count), early);
        // The view rises 0.7 units a frame, a little more than one 0.5-unit row, until its top is
        // near 70, well past the 60-unit grid.
        for (float top = 10f; top < 70f; top += 0.7f)
        {
            View(top - 10f, top);
            Frames(1);
            Assert.All(grid.transform.Children, c => Assert.True(c.position.Y < gen.higherSafeBound));
            // The other side of the check: no cell more than half a unit, one row, below the line
            // may be missing. With the line at 20, each cell centred under 19.5 has to exist.
            Assert.DoesNotContain(atOnce, c => c.Item2.Y < gen.higherSafeBound - 0.5f && !Cells(grid).Contains(c));
        }
        Assert.Equal(0, grid.PendingCells);
        Assert.Equal(atOnce, Cells(grid));
    }
}
