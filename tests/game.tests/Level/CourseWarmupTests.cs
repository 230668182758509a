using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Level;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;

namespace Updraft.Game.Tests.Level;

/// <summary>The loading-time warm-up runs the shipped course's spawn paths and the character's first moves in a
/// scratch world and leaves the played world exactly as it was.</summary>
public sealed class CourseWarmupTests : LevelTest
{
    private readonly OverlayAssetResolver _assets = OverlayAssetResolver.ForCourse();

    [Fact]
    public void WarmingTheShippedCourseLeavesThePlayedWorldUntouched()
    {
        var generator = (LevelGenerator)_assets.Resolve(BattleProcedure.LevelGeneratorPath, typeof(LevelGenerator))!;
        var player = (GameObject)_assets.Resolve(BattleProcedure.PlayerPath, typeof(GameObject))!;
        var played = World.Current;
        var probe = new GameObject("Probe");
        probe.AddComponent<BoxCollider2D>();
        Frames(1);
        int bodies = Physics2D.BodyCount;

        int spawned;
        using (var log = new LogCapture())
        {
            spawned = CourseWarmup.Warm(generator, Array.Empty<BackGroundGenerator>(), player);
            Assert.Empty(log.Errors);
        }

        Assert.Same(played, World.Current);
        Assert.Equal(2 * (generator.levelBlockPrefabs.Length + generator.bonusLevelBlockPrefabs.Length + 1), spawned);
        // Nothing was spawned, parked or revived here, and this world's physics holds what it held.
        Assert.Equal(0, ObjectPool.Revived);
        Assert.All(generator.levelBlockPrefabs, b => Assert.Equal(0, ObjectPool.ParkedCount(b.gameObject)));
        Assert.Null(GameObject.Find("CourseWarmup"));
        Assert.Null(GameObject.Find(player.name));
        Assert.Equal(bodies, Physics2D.BodyCount);
        Assert.Same(probe.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(System.Numerics.Vector2.Zero));
        // The shared generator was not drawn from: the next draws are the seed's first ones.
        var after = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();
        GameRandom.InitState(1234);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray(), after);
    }

    [Fact]
    public void FillingThePlayedPoolsFromTheWarmUpLeavesTheWorldAsItWasAndServesTheFirstSpawns()
    {
        var generator = (LevelGenerator)_assets.Resolve(BattleProcedure.LevelGeneratorPath, typeof(LevelGenerator))!;
        var parked = new List<(GameObject template, int count)>();
        CourseWarmup.Warm(generator, Array.Empty<BackGroundGenerator>(), null, parked);
        var block = generator.levelBlockPrefabs[0].gameObject;
        Assert.Contains(parked, p => ReferenceEquals(p.template, block) && p.count == 1);
        // The blocks' own contents (pick-ups, hazards) were parked too, as templates of their own.
        Assert.Contains(parked, p => p.template.GetComponent<LevelBlock>() == null);
        Frames(1);
        int bodies = Physics2D.BodyCount;

        int made;
        using (var log = new LogCapture())
        {
            made = CourseWarmup.FillPools(parked);
            Assert.Empty(log.Errors);
        }

        foreach (var p in parked) Assert.True(ObjectPool.ParkedCount(p.template) == Math.Min(2 * p.count, ObjectPool.MaxParkedPerTemplate), $"{p.template.name}: {p.count} -> {ObjectPool.ParkedCount(p.template)}");
        Assert.Equal(parked.Sum(p => Math.Min(2 * p.count, ObjectPool.MaxParkedPerTemplate)), made);
        Assert.Equal(2, ObjectPool.ParkedCount(block));
        Assert.Equal(0, CourseWarmup.FillPools(parked));
        Assert.Equal(0, ObjectPool.Revived);
        Assert.Equal(bodies, Physics2D.BodyCount);
        Assert.Null(GameObject.Find(block.name));
        var after = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray();
        GameRandom.InitState(1234);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToArray(), after);

        // A spawn now revives a parked copy, and its contents come from the pools too; the revived copies come
        // up with their colliders in the physics world.
        var go = ObjectPool.Spawn(block, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(1, ObjectPool.Revived);
        Assert.Equal(1, ObjectPool.ParkedCount(block));
        go.GetComponent<LevelBlock>()!.Initialize();
        Assert.True(ObjectPool.Revived > 1);
        Frames(1);
        Assert.True(Physics2D.BodyCount > bodies);
    }
}
