using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Physics;

/// <summary>A removed static collider leaves its body for the next collider of exactly its shape: that
/// collider must stand, filter and collide as it would on a body built for it.</summary>
public sealed class SpareBodyTests : EngineTest
{
    private static GameObject Box(string name, Vector2 pos, Vector2 size, int layer, bool trigger = false)
        => PhysicsWorldTests.Box(name, pos, size, layer, trigger);

    private static GameObject Floor() => Box("Floor", new Vector2(0f, -0.5f), new Vector2(20f, 1f), Layers.Wall);

    // A crate dropped on the floor: where it is each frame; then both go.
    private static List<float> Drop(GameObject floor)
    {
        var crate = Box("Crate", new Vector2(0.3f, 4f), Vector2.One, Layers.Player);
        PhysicsWorldTests.Body(crate);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            // One physics step a frame, so both drops step alike.
            Engine.Frame(Time.fixedDeltaTime);
            ys.Add(crate.transform.position.Y);
        }
        Object.Destroy(crate);
        Object.Destroy(floor);
        Engine.Frame(Time.fixedDeltaTime);
        return ys;
    }

    [Fact]
    public void A_reused_body_lands_a_crate_exactly_as_a_new_one_and_stands_where_its_new_collider_is()
    {
        // Keeps the world (and its spares) alive between the drops.
        Box("Anchor", new Vector2(500f, 500f), Vector2.One, Layers.Default);
        Engine.Frame(Time.fixedDeltaTime); // the first frame of a world takes no step
        var fresh = Drop(Floor());
        int spares = Physics2D.SpareCount;
        Assert.True(spares > 0);
        var floor = Floor();
        Assert.Equal(spares - 1, Physics2D.SpareCount);
        Assert.Equal(fresh, Drop(floor));

        // Elsewhere and on another layer: queries find it there only, with its own layer's mask.
        spares = Physics2D.SpareCount;
        var wall = Box("Wall", new Vector2(40f, 0f), new Vector2(20f, 1f), Layers.Default);
        Assert.Equal(spares - 1, Physics2D.SpareCount);
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), -Vector2.UnitY, 10f));
        var hit = Physics2D.Raycast(new Vector2(40f, 5f), -Vector2.UnitY, 10f, 1 << Layers.Default);
        Assert.True(hit);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), hit.collider);
        Assert.Equal(0.5f, hit.point.Y, 3);
        Assert.False(Physics2D.Raycast(new Vector2(40f, 5f), -Vector2.UnitY, 10f, 1 << Layers.Wall));
    }

    [Fact]
    public void A_reused_body_becomes_a_trigger_when_its_new_collider_is_one_and_other_shapes_build_their_own()
    {
        Box("Anchor", new Vector2(500f, 500f), Vector2.One, Layers.Default);
        Object.Destroy(Box("Solid", new Vector2(0f, 0f), Vector2.One, Layers.Prop));
        Engine.Frame(1f / 60f);
        Assert.Equal(1, Physics2D.SpareCount);

        var round = new GameObject("Round");
        round.AddComponent<CircleCollider2D>();
        Assert.Equal(1, Physics2D.SpareCount);
        var pickup = Box("Pickup", new Vector2(3f, 0f), Vector2.One, Layers.Prop, trigger: true);
        Assert.Equal(0, Physics2D.SpareCount);
        var player = Box("Player", new Vector2(3f, 3f), new Vector2(0.5f, 0.5f), Layers.Player);
        PhysicsWorldTests.Body(player);
        Frames(60);
        // It fell through the trigger instead of landing on it.
        Assert.True(player.transform.position.Y < -1f);
        Assert.True(Object.IsAlive(pickup));
    }
}
