/*
 * Replaces the world begun by EngineTest with ones built from chosen HostOptions, then reads the
 * result back through the static services. One test changes settings, adds an object and resets;
 * the other compares two unseeded worlds.
 */
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Core;

/// <summary>A host builds its world from its options; a reset builds the next one from the same options and
/// keeps the host's settings, but nothing of the old world's objects or services.</summary>
public sealed class WorldOptionsTests : EngineTest
{
    /// <summary>
    /// ToArray draws at once; the bare query would draw new values whenever it was enumerated.
    /// </summary>
    private static float[] Draws(int n) => Enumerable.Range(0, n).Select(_ => GameRandom.value).ToArray();

    [Fact]
    public void The_options_seed_the_generator_and_the_fills_and_a_reset_rebuilds_from_them()
    {
        var options = new HostOptions { Seed = 42, Headless = true };
        // This drops the generator state that the base constructor seeded, so the draws below
        // depend on the options.
        World.Current = new World(options);
        Assert.Same(options, World.Current.Options);
        Assert.Equal(42, AdMediation.FillSeed);
        Assert.True(Application.isHeadless);
        // Taken right after the world is made, so the reset generator must repeat these five from
        // its start.
        var first = Draws(5);

        var dir = Path.Combine(Path.GetTempPath(), "updraft-world-options-" + Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(dir);
        Application.targetFrameRate = 30;
        _ = new GameObject("left behind");
        Engine.Frame(1f / 60f);
        Engine.Reset();

        Assert.Same(options, World.Current.Options);
        Assert.Equal(first, Draws(5));
        Assert.Equal(42, AdMediation.FillSeed);
        Assert.Equal(dir, Application.persistentDataPath);
        // Throws unless the directory exists and is empty.
        Directory.Delete(dir);
        Assert.Equal(30, Application.targetFrameRate);
        Assert.Equal(0, Time.frameCount);
        Assert.Null(GameObject.Find("left behind"));
    }

    [Fact]
    public void Without_a_seed_two_worlds_draw_differently_and_windowed_options_are_not_headless()
    {
        World.Current = new World(new HostOptions());
        Assert.False(Application.isHeadless);
        Assert.Null(AdMediation.FillSeed);
        var a = Draws(8);
        World.Current = new World(new HostOptions());
        Assert.NotEqual(a, Draws(8));
    }
}
