/*
 * Checks the shipped assets rather than hand-built templates: the level generator with its block
 * pools, the background themes, and the preview scene that plays them together. The first three
 * tests only resolve assets and inspect their stored fields, running no frames. The last one
 * connects the scene manager to the same resolver, loads the course and lets it climb for 2400
 * frames before looking at the result. A failure in the first three therefore points at asset
 * content, while the last also depends on the running generators and camera.
 */
using Updraft.Game.Level;
using Updraft.Game.Level.Preview;
using Updraft.Game.Player;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Tests.Level;

/// <summary>The shipped course: the generator's template, its pools, the themes and the preview scene.</summary>
public sealed class CourseContentTests : LevelTest
{
    private const string GeneratorPath = "Assets/BundleAssets/GamePlay/LevelGenerator.prefab";
    private const string ThemeFolder = "Assets/BundleAssets/GamePlay/Background/Themes/";
    /// <summary>
    /// These double as asset file names, joined with the folder and the .asset ending, so a renamed
    /// theme must be renamed here too.
    /// </summary>
    private static readonly string[] ThemeNames = { "Dawn", "Dusk", "Glacier", "Night" };

    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    private LevelGenerator GeneratorTemplate() => (LevelGenerator)_assets.Resolve(GeneratorPath, typeof(LevelGenerator))!;

    [Fact]
    public void PoolsUseEveryLayoutAndTheBonusPoolHoldsASolvableGrid()
    {
        var t = GeneratorTemplate();
        Assert.True(t.levelBlockPrefabs.Length >= 10);
        // Exact runtime types are collected, so a block of a derived class does not count as its
        // base layout.
        var layouts = t.levelBlockPrefabs.Select(b => b.GetType()).ToHashSet();
        // The first set holds the required types; further layouts in the pool are allowed.
        Assert.Superset(new HashSet<Type>
        {
            typeof(LevelBlock_Dots), typeof(LevelBlock_StraightLine), typeof(LevelBlock_Wall), typeof(LevelBlock_OneByOne),
            typeof(LevelBlock_ArrangedPositions), typeof(LevelBlock_RandomDots_Legacy), typeof(LevelBlock_RandomLine_Legacy),
        }, layouts);
        Assert.True(t.bonusLevelBlockPrefabs.Length >= 2);
        Assert.Contains(t.bonusLevelBlockPrefabs, b => b is LevelBlockDiscrete_SolvableRandomPath);
        // At least one dots block, and below it one straight-line block, must leave its override
        // off; a pool where each such block overrides the difficulty fails.
        Assert.Contains(t.levelBlockPrefabs.OfType<LevelBlock_Dots>(), b => !b.overrideDifficulty);
        Assert.Contains(t.levelBlockPrefabs.OfType<LevelBlock_StraightLine>(), b => !b.overrideDifficulty);
        Assert.Contains(t.levelBlockPrefabs.OfType<LevelBlock_OneByOne>(), b => b.prefabs.Length >= 3);

        // The set pieces carry hook targets and hazards; the dead zone and the bounds are where the course needs them.
        var pieces = t.levelBlockPrefabs.OfType<LevelBlock_ArrangedPositions>().SelectMany(b => b.prefabs).ToList();
        // Inactive children are searched too, so a target that starts hidden still counts.
        Assert.Contains(pieces, p => p.GetComponentsInChildren<Transform>(true).Any(x => x.gameObject.layer == Layers.NameToLayer("HookTarget")));
        Assert.Contains(pieces, p => p.GetComponentsInChildren<DamageZone>(true).Length > 0);
        Assert.NotNull(t.deadZoneCollider!.GetComponent<DamageZone>());
        Assert.True(t.leftBoundCollider!.size.Y > 40f && t.rightBoundCollider!.size.Y > 40f);
        Assert.NotNull(t.doublePropPrefab!.GetComponent<DoubleProp>());
    }

    [Fact]
    public void StoredGridsHoldAClearChainFromTheBottomRowToTheTop()
    {
        // Grids that randomize their height or regenerate are left out, because their saved cells
        // are not what gets played.
        var stored = GeneratorTemplate().bonusLevelBlockPrefabs.OfType<LevelBlockDiscrete_SolvableRandomPath>()
            .Where(b => !b.randomizeHeight && !b.regenerateOnInitialize).ToList();
        // Guards the loop: with no stored grid, every check below would pass without testing
        // anything.
        Assert.NotEmpty(stored);
        foreach (var g in stored)
        {
            Assert.Equal(g.gridWidth * g.gridHeight, g.content.Length);
            var boost = g.boostPrefab!.GetComponent<Prop>()!;
            // Sorting by row turns the boosts into the order a climber meets them; the checks that
            // follow compare neighbours in this list.
            var boosts = Enumerable.Range(0, g.content.Length)
                .Where(i => g.content[i] == LevelBlockDiscrete_SolvableRandomPath.GridType.Boost)
                .Select(g.Index2Coord).OrderBy(c => c.y).ToList();
            Assert.Equal(0, boosts[0].y);
            Assert.Equal(g.gridHeight - 1, boosts[^1].y);
            // One boost per row at most, so the row order is unambiguous and each hop goes
            // strictly upward.
            Assert.Equal(boosts.Count, boosts.Select(c => c.y).Distinct().Count());
            for (int k = 1; k < boosts.Count; k++)
            {
                var (a, b) = (boosts[k - 1], boosts[k]);
                // The cells a climber needs: straight up from the lower boost's column, then along
                // the upper boost's row. From (3, 0) to (7, 5) that is (3, 1) to (3, 5), then (3,
                // 5) to (7, 5); the corner appears twice, which does no harm.
                var corridor = Enumerable.Range(a.y + 1, b.y - a.y).Select(y => new GridCoord(a.x, y))
                    .Concat(Enumerable.Range(Math.Min(a.x, b.x), Math.Abs(a.x - b.x) + 1).Select(x => new GridCoord(x, b.y)));
                Assert.All(corridor, c => Assert.NotEqual(LevelBlockDiscrete_SolvableRandomPath.GridType.Obstacle, g.content[g.Coord2Index(c)]));
                // Only the rise is measured: the row difference times the cell size must not
                // exceed the launch and access distances added together. Sideways distance is not
                // limited here.
                Assert.True((b.y - a.y) * g.gridSize <= boost.launchDistance + boost.accessDistance, "boosts further apart than a boost reaches");
            }
        }
    }

    [Fact]
    public void ThemesHaveTwoOrThreeLayersAtTheirOwnDepthsAndUseEveryDecoration()
    {
        // Filled across all themes, so a decoration passes if any one of them uses it.
        var used = new HashSet<Type>();
        foreach (var name in ThemeNames)
        {
            var theme = (BackGroundThemeProfile)_assets.Resolve(ThemeFolder + name + ".asset", typeof(BackGroundThemeProfile))!;
            Assert.InRange(theme.layerCount, 2, 3);
            // A repeated depth would shrink the distinct count, so no two layers of a theme may
            // share a plane.
            Assert.Equal(theme.layerCount, theme.layers.Select(l => l.depth).Distinct().Count());
            Assert.All(theme.layers, l => Assert.True(l.depth > 0f));
            Assert.NotNull(theme.startingPlatformPrefab);
            Assert.NotEmpty(theme.extraPrefabs);
            var all = theme.layers.SelectMany(l => l.blockPrefabs).Select(b => b.gameObject)
                .Concat(theme.extraPrefabs).Append(theme.startingPlatformPrefab!);
            // Looks through layer blocks, extras and the starting platform, inactive children
            // included.
            foreach (var go in all)
                foreach (var c in go.GetComponentsInChildren<Component>(true)) used.Add(c.GetType());
            Assert.All(theme.layers.SelectMany(l => l.blockPrefabs), b => Assert.True(b.height > 0f));
        }
        Assert.Superset(new HashSet<Type>
        {
            typeof(RandomRotation), typeof(SetRandomRotationOnAwake), typeof(MoveBetweenTwoPoints), typeof(ScaleOnEnable),
            typeof(ParticleLife), typeof(RocketRotate), typeof(HideOnFreeze),
        }, used);
    }

    [Fact]
    public void CoursePreviewClimbsThroughAGeneratedCourseWithBackgrounds()
    {
        // Must be set before the scene is loaded. A name with no matching scene asset gives null
        // instead of throwing.
        SceneManager.Resolver = name => (_assets.Resolve($"Assets/BundleAssets/Scenes/{name}.scene", typeof(SceneAsset)) as SceneAsset)?.Build;
        using var log = new LogCapture();
        SceneManager.LoadSceneImmediate("course");
        var cam = GameObject.Find("Main Camera")!.GetComponent<CoursePreview>()!;
        float startY = cam.transform.position.Y;
        var seenThemes = new HashSet<int>();
        for (int i = 0; i < 2400; i++)
        {
            Frames(1);
            // Packs layer count and first layer depth into one number: three layers with the first
            // at depth 12.5 give 312. Themes that agree in both values would count as one.
            seenThemes.Add(BackGroundManager.instance!.currentThemeLayerCount * 100 + (int)BackGroundManager.instance.generators[0].transform.position.Z);
        }
        Assert.Empty(log.Errors);
        // Over 2400 frames this asks for a little more than 0.2 units per frame on average.
        Assert.True(cam.transform.position.Y - startY > 500f);
        var view = BattleCamera.CameraViewSpace;
        // X is the view's left edge; Y and W, used below, are its bottom and top.
        Assert.InRange(view.X, -10.5f, -9.5f); // the whole 20-unit course fits the view
        var g = LevelGenerator.instance!;
        // The block stack must span the whole view, with no bare strip at either edge.
        Assert.True(g.lowestBlock!.lowerBound <= view.Y && g.highestBlock!.lowerBound >= view.W);
        Assert.Contains(g.GetComponentsInChildren<Prop>(), p => p.transform.position.Y > view.Y && p.transform.position.Y < view.W);
        // Layers switched off by the current theme are skipped, as they need not hold blocks.
        foreach (var layer in BackGroundManager.instance!.generators.Where(x => x.gameObject.activeSelf))
            Assert.NotEmpty(layer.blocks);
        // Exactly three different keys must turn up, so the theme has to change during the climb.
        Assert.Equal(3, seenThemes.Count);
    }
}
