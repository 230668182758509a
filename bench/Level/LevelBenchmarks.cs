/*
 * Measures the course's level blocks at two scales, on templates built in code by BenchTemplates.
 * The first class creates, fills and removes a single block of one layout per call. The second
 * puts a LevelGenerator in a scene, moves the static camera view upwards by a fixed step and plays
 * a frame each time. Both setups reset the engine and seed the random generator before they build
 * templates.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Game.Level;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Bench.Level;

/// <summary>Cost of filling and removing one block of each layout, with small code-built templates
/// (a prop with a collider-free body, like the course's wrappers).</summary>
[MemoryDiagnoser]
public class LevelBlockBenchmarks
{
    /// <summary>
    /// Each name must have a case in BenchTemplates.Block, which throws on an unknown one during
    /// setup.
    /// </summary>
    [Params("Dots", "StraightLine", "Wall", "OneByOne", "ArrangedPositions", "RandomDots", "RandomLine", "SolvableGrid")]
    public string Layout = "Dots";

    private LevelBlock _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        GameRandom.InitState(42);
        _template = BenchTemplates.Block(Layout);
    }

    [Benchmark]
    public int GenerateAndRemove()
    {
        var go = Object.Instantiate(_template.gameObject, new Vector3(0f, 100f, 0f), Quaternion.Identity);
        var block = go.GetComponent<LevelBlock>()!;
        block.Initialize();
        // Read before Remove, while the block still has its children; returning it also keeps the
        // result in use.
        int placed = go.transform.childCount;
        block.Remove();
        Engine.Frame(1f / 60f); // the destruction lands at the end of the frame
        return placed;
    }
}

/// <summary>Frame cost of the generator while the view climbs steadily through a mixed course.</summary>
[MemoryDiagnoser]
public class LevelGeneratorClimbBenchmarks
{
    /// <summary>
    /// Lower edge of the view, which Step moves; the view reaches 35 units above it.
    /// </summary>
    private float _bottom;
    private LevelGenerator _generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        GameRandom.InitState(7);
        var pool = new[] { "Dots", "StraightLine", "Wall", "OneByOne", "ArrangedPositions", "RandomDots", "RandomLine" }.Select(BenchTemplates.Block).ToArray();
        var root = new GameObject("LevelGenerator");
        _generator = (LevelGenerator)root.AddComponent(new LevelGenerator { levelBlockPrefabs = pool, bonusLevelBlockPrefabs = new[] { BenchTemplates.Block("SolvableGrid") }, doublePropPrefab = GameObject.CreateTemplate("Double") });
        // The view as left, bottom, right and top. It is static, so it is set here before the
        // generator's first frame rather than left at an earlier value.
        BattleCamera.CameraViewSpace = new Vector4(-10f, 0f, 10f, 35f);
        Engine.Frame(1f / 60f);
        // Warm up over a stretch of course so that the tiered JIT has settled.
        for (int i = 0; i < 5000; i++) Step();
        // After 5,000 steps, 1,250 units up, the top block has to begin at or above the view's
        // upper edge. Otherwise the benchmark would time a generator that has fallen behind, so
        // setup fails instead.
        if (_generator.highestBlock == null || _generator.highestBlock.lowerBound < _bottom + 35f)
            throw new InvalidOperationException("the generator does not follow the view");
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// climbed to {_bottom}, {_generator.blocks.Count} live blocks, top block at {_generator.highestBlock?.lowerBound}");

    private void Step()
    {
        _bottom += 0.25f; // 15 units per second at 60 frames per second
        // Reached after about 80,000 steps of a quarter unit.
        if (_bottom > 20000f)
        {
            // Start a fresh course now and then, long before floats lose the quarter-unit step.
            _bottom = 0f;
            BattleCamera.CameraViewSpace = new Vector4(-10f, 0f, 10f, 35f);
            // These hold heights on the old course, near 20,000, so they go back to 0 with the
            // view before Initialize starts the course again.
            _generator.lastBonusY = _generator.lastDoubleY = 0f;
            _generator.Initialize();
        }
        BattleCamera.CameraViewSpace = new Vector4(-10f, _bottom, 10f, _bottom + 35f);
        Engine.Frame(1f / 60f);
    }

    /// <summary>
    /// Dividing by 600 makes the reported figure the cost of one frame; a call climbs 600 * 0.25 =
    /// 150 units.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 600)]
    public void TenSecondsOfClimb()
    {
        for (int i = 0; i < 600; i++) Step();
    }
}

internal static class BenchTemplates
{
    /// <summary>
    /// Returns the component rather than its object, as some layouts take a Prop and others its
    /// gameObject.
    /// </summary>
    private static Prop Prop(string name, float launch, float access)
    {
        var t = GameObject.CreateTemplate(name);
        var p = new Prop { launchDistance = launch, accessDistance = access };
        t.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Builds fresh prop templates on each call, so blocks in the same pool do not share them.
    /// </summary>
    public static LevelBlock Block(string layout)
    {
        var jump = Prop("Jump", 8f, 1f);
        var rocket = Prop("Rocket", 25f, 1f);
        var t = GameObject.CreateTemplate(layout);
        LevelBlock b = layout switch
        {
            "Dots" => new LevelBlock_Dots { prefab = jump, height = 80f, overrideDifficulty = true, difficulty = 0.5f },
            "StraightLine" => new LevelBlock_StraightLine { prefab = jump, height = 60f },
            "Wall" => new LevelBlock_Wall { height = 120f, minWallLength = 8f, maxWallLength = 30f, wallLeftPrefab = Prop("WallL", 6f, 2f), wallRightPrefab = Prop("WallR", 6f, 2f) },
            "OneByOne" => new LevelBlock_OneByOne { minHeight = 50f, maxHeight = 150f, prefabs = new[] { jump, rocket }, weights = new[] { 4f, 1f } },
            "ArrangedPositions" => new LevelBlock_ArrangedPositions { height = 32f, prefabs = new[] { jump.gameObject } },
            "RandomDots" => new LevelBlock_RandomDots_Legacy { prefabs = new[] { jump.gameObject }, height = 80f, minDistance = 2f, maxDistance = 8f },
            "RandomLine" => new LevelBlock_RandomLine_Legacy { prefabs = new[] { jump.gameObject }, height = 80f, lineCount = 2 },
            "SolvableGrid" => new LevelBlockDiscrete_SolvableRandomPath { gridSize = 0.5f, height = 30f, regenerateOnInitialize = true, minBoostSteps = 4, boostPrefab = jump.gameObject, obstaclePrefab = GameObject.CreateTemplate("Obstacle") },
            _ => throw new ArgumentOutOfRangeException(nameof(layout)),
        };
        t.AddComponent(b);
        // This layout places its props at marker points, which need the template object to exist
        // first. The four points zigzag: (-4, 0), (4, 8), (-4, 16) and (4, 24), within the block's
        // height of 32.
        if (b is LevelBlock_ArrangedPositions a)
            for (int i = 0; i < 4; i++)
            {
                var m = t.AddTemplateChild("P" + i);
                m.transform.localPosition = new Vector3(i % 2 == 0 ? -4f : 4f, i * 8f, 0f);
                a.points.Add(m.transform);
            }
        return b;
    }
}
