/*
 * Drives background managers and their layer generators with small hand-built themes and a real
 * camera, then checks which blocks, platforms and extras are alive. The fixtures go in order: a
 * camera, a theme with one layer per depth, then a manager whose generators and theme are assigned
 * before it joins its object, because joining already applies the theme. Blocks and bounds follow
 * only when a frame runs, and destroyed objects are checked after one too. The starting platform,
 * the extras and the live manager are reached through static members of the manager class, so all
 * managers in a test share them.
 */
using System.Numerics;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Level;

public sealed class BackgroundTests : LevelTest
{
    /// <summary>
    /// The distance from the camera to a layer is the layer's depth minus z, so with the default z
    /// of -30 a layer at depth 10 is 40 units away. The expected view heights below are worked out
    /// from that.
    /// </summary>
    private static Camera MainCamera(float y = 0f, float z = -30f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, y, z);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Makes one layer per depth, each with a single 10-unit block template, so block counts depend
    /// only on how tall a layer's visible band is.
    /// </summary>
    private static BackGroundThemeProfile Theme(params float[] depths) => new()
    {
        layers = depths.Select((d, i) => new BackGroundThemeProfile.LayerInfo { depth = d, blockPrefabs = new[] { Templates.Fixed("Layer" + i, 10f) } }).ToArray(),
        startingPlatformPrefab = Templates.Plain("Platform"),
        extraPrefabs = new[] { Templates.Plain("ExtraA"), Templates.Plain("ExtraB") },
    };

    private static BackGroundManager Manager(int generators, BackGroundThemeProfile? theme)
    {
        var root = new GameObject("BackGround");
        var gens = new BackGroundGenerator[generators];
        for (int i = 0; i < generators; i++)
        {
            var child = new GameObject("Layer" + i);
            child.transform.SetParent(root.transform, false);
            gens[i] = child.AddComponent<BackGroundGenerator>();
        }
        // Generators and theme must be set before the component is added: tests read the cached
        // platform straight after this method returns, with no frame in between.
        var m = new BackGroundManager { generators = gens, activeThemeProfile = theme };
        root.AddComponent(m);
        return m;
    }

    [Fact]
    public void ATwoLayerThemeOnThreeGeneratorsHidesTheThirdWithItsBlocks()
    {
        MainCamera();
        // Capture has to start before the manager exists, or the message about the first theme's
        // three layers would be missed.
        using var log = new LogCapture();
        var m = Manager(3, Theme(10f, 30f, 60f));
        Frames(1);
        var third = m.generators[2];
        // A copy of the list, so the later comparison would notice if the hidden layer's own list
        // were emptied or refilled.
        var oldBlocks = third.blocks.ToList();
        Assert.NotEmpty(oldBlocks);

        var two = Theme(15f, 40f);
        BackGroundManager.SetProfileToInstance(two);
        Assert.Contains("Profile Background layer count 3", log.Infos);
        Assert.Contains("Profile Background layer count 2", log.Infos);
        Assert.True(m.generators[0].gameObject.activeSelf && m.generators[1].gameObject.activeSelf);
        Assert.False(third.gameObject.activeSelf);
        // The second layer's depth of 40 becomes its generator's z, while x and y stay at 0.
        Assert.Equal(new Vector3(0f, 0f, 40f), m.generators[1].transform.position);
        Assert.Equal(two.layers[1].blockPrefabs, m.generators[1].backGroundBlockPrefabs);
        // Equal contents in a different array: replacing an entry in the generator's array cannot
        // alter the theme.
        Assert.NotSame(two.layers[1].blockPrefabs, m.generators[1].backGroundBlockPrefabs);
        // Cleared layers are empty until their next update, which starts just below the view.
        Assert.Empty(m.generators[0].blocks);
        Frames(1);
        // The frame has given any pending destruction time to land, so these blocks really survive
        // in the hidden layer, which also gets no new ones.
        Assert.All(oldBlocks, b => Assert.False(b.gameObject.IsDestroyed));
        Assert.Equal(oldBlocks, third.blocks);
        var g0 = m.generators[0];
        // The rebuilt stack starts exactly five units under the visible band, not at the old
        // blocks' height.
        Assert.Equal(g0.lowerCameraBound - 5f, g0.blocks[0].lowerBound, 3);
        Assert.All(g0.blocks, b => Assert.Equal(15f, b.transform.position.Z));
    }

    [Fact]
    public void ApplyingAThemeRecreatesThePlatformAndExtras()
    {
        MainCamera();
        var theme = Theme(20f);
        var m = Manager(1, theme);
        // The references are taken now because reapplying the theme replaces what the static
        // members hold.
        var platform = BackGroundManager.cachedStartingPlatform!;
        var extras = BackGroundManager.cachedExtraObjects!;
        Assert.Equal(new[] { "ExtraA", "ExtraB" }, extras.Select(e => e.name));
        // The platform stands at the root of the scene, so hiding or moving the manager's object
        // does not carry it along.
        Assert.Null(platform.transform.parent);
        // Reapplying the same theme still replaces the platform and extras; there is no shortcut
        // for an unchanged profile.
        m.Refresh();
        Frames(1);
        Assert.True(platform.IsDestroyed);
        Assert.All(extras, e => Assert.True(e.IsDestroyed));
        Assert.NotSame(platform, BackGroundManager.cachedStartingPlatform);
        Assert.True(Object.IsAlive(BackGroundManager.cachedStartingPlatform));

        // No theme: every layer hides, the platform stays.
        var kept = BackGroundManager.cachedStartingPlatform;
        m.SetProfile(null);
        Frames(1);
        Assert.False(m.generators[0].gameObject.activeSelf);
        Assert.True(Object.IsAlive(kept));
    }

    [Fact]
    public void ADeeperLayerSeesATallerBandAndKeepsMoreBlocks()
    {
        var cam = MainCamera(100f);
        var m = Manager(2, Theme(5f, 80f));
        Frames(1);
        var (near, far) = (m.generators[0], m.generators[1]);
        // With 10-unit blocks, the near band at depth 5 is 2 × 35 × tan 30°, about 40 units, and
        // the far one about 127, which is why the far layer needs more blocks.
        Assert.True(far.higherCameraBound - far.lowerCameraBound > near.higherCameraBound - near.lowerCameraBound);
        // Band at depth d: 2 × distance × tan(fov / 2).
        float dist = 80f + 30f;
        Assert.Equal(2f * dist * MathF.Tan(30f * MathUtil.Deg2Rad), far.higherCameraBound - far.lowerCameraBound, 2);
        Assert.True(far.blocks.Count > near.blocks.Count);

        // Climbing keeps each stack just around its band.
        for (int i = 0; i < 200; i++)
        {
            cam.transform.position += new Vector3(0f, 2f, 0f);
            Frames(1);
            foreach (var g in m.generators)
            {
                // The lowest block must still reach the lower safe bound, so blocks wholly beneath
                // it have been dropped.
                Assert.True(g.lowestBlock!.higherBound >= g.lowerSafeBound);
                // The highest block must start at or above the upper safe bound, so the stack
                // leaves no gap under that line.
                Assert.True(g.highestBlock!.lowerBound >= g.higherSafeBound);
            }
        }
    }

    [Fact]
    public void ASecondManagerGivesWayAndNoManagerMeansNothingHappens()
    {
        // Without a live manager the call must neither throw nor create a platform.
        BackGroundManager.SetProfileToInstance(Theme(10f)); // no manager yet
        Assert.Null(BackGroundManager.cachedStartingPlatform);

        MainCamera();
        var first = Manager(1, Theme(10f));
        var second = Manager(1, Theme(20f));
        // The frame lets the duplicate's destruction finish; before it, the second object could
        // still count as alive.
        Frames(1);
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, BackGroundManager.instance);
        Assert.Equal("Platform", BackGroundManager.cachedStartingPlatform!.name);
        Assert.True(Object.IsAlive(BackGroundManager.cachedStartingPlatform));
    }

    [Fact]
    public void ADuplicateManagerStillAppliesItsThemeToTheSharedPlatformBeforeItGoes()
    {
        MainCamera();
        var firstTheme = Theme(10f);
        firstTheme.startingPlatformPrefab = Templates.Plain("PlatformA");
        var first = Manager(1, firstTheme);
        // Both references are read before the second manager is made, since its theme overwrites
        // the static members.
        var firstPlatform = BackGroundManager.cachedStartingPlatform!;
        var firstExtras = BackGroundManager.cachedExtraObjects!;

        var secondTheme = Theme(20f);
        secondTheme.startingPlatformPrefab = Templates.Plain("PlatformB");
        secondTheme.extraPrefabs = new[] { Templates.Plain("ExtraC") };
        var second = Manager(1, secondTheme);
        Frames(1);

        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, BackGroundManager.instance);
        // The first manager stays the instance, yet its platform is gone: the duplicate's theme
        // replaced the shared objects.
        Assert.True(firstPlatform.IsDestroyed);
        Assert.All(firstExtras, e => Assert.True(e.IsDestroyed));
        Assert.Equal("PlatformB", BackGroundManager.cachedStartingPlatform!.name);
        Assert.True(Object.IsAlive(BackGroundManager.cachedStartingPlatform));
        Assert.Equal(new[] { "ExtraC" }, BackGroundManager.cachedExtraObjects!.Select(e => e.name));
        // The live manager's layer keeps its own theme.
        Assert.Equal(10f, first.generators[0].transform.position.Z);
    }

    [Fact]
    public void WhileClimbingEachLayerCoversTheViewWithFiveUnitsToSpareAtBothEnds()
    {
        var cam = MainCamera();
        // Short blocks, so that a stack built to the wrong edge cannot reach past the view by their height alone.
        var theme = new BackGroundThemeProfile
        {
            layers = new[] { new BackGroundThemeProfile.LayerInfo { depth = 10f, blockPrefabs = new[] { Templates.Fixed("Short", 2f) } } },
        };
        var m = Manager(1, theme);
        var g = m.generators[0];
        // The view's half height at the layer: 40 units from the camera, 60 degrees of view.
        float half = 40f * MathF.Tan(30f * MathUtil.Deg2Rad);
        for (int i = 0; i < 40; i++)
        {
            // The frame runs before the bounds are compared and the camera moves only afterwards,
            // so blocks and expected edges refer to the same camera position.
            Frames(1);
            float top = cam.transform.position.Y + half, bottom = cam.transform.position.Y - half;
            // The top block starts at least five above the view, and no further than one block beyond that.
            Assert.InRange(g.highestBlock!.lowerBound, top + 5f - 1e-3f, top + 5f + 2f + 1e-3f);
            // Together with the next check this pins the lowest block to the one that crosses the
            // line five units below the view; the small tolerance absorbs float rounding.
            Assert.True(g.lowestBlock!.lowerBound <= bottom - 5f + 1e-3f, $"the view's lower edge is bare at step {i}");
            Assert.True(g.lowestBlock.higherBound >= bottom - 5f - 1e-3f, $"blocks far below the view are kept at step {i}");
            // Three units a step is more than one 2-unit block, so a stack that added at most one
            // block per frame would fall behind.
            cam.transform.position += new Vector3(0f, 3f, 0f);
        }
    }
}
