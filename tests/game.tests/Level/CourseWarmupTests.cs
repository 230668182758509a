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
}
