using System.Numerics;
using Updraft.Platform.Physics;

namespace Updraft.Game.Tests.Player;

[Collection(AllocationCollection.Name)]
public class SteadyStateAllocationTests : PlayerTestBase
{
    // The physics library itself allocates a little per step while two bodies are near each other, so this
    // checks our own per-step work: probes, casts, the collider resized every step, steering and the hook.
    [Fact]
    public void Character_steps_away_from_contacts_allocate_nothing()
    {
        for (int i = 0; i < 50; i++) Block("Deco" + i, Layers.Wall, new Vector2(-9f, 2f * i - 200f), new Vector2(0.5f, 0.5f));
        Block("Target", Layers.HookTarget, new Vector2(5f, 40f), new Vector2(1f, 0.5f));
        var c = Character(new Vector3(0f, 1f, 0f));
        Physics2D.gravity = Vector2.Zero;
        c.ShootHook();
        // Warm up: every path once, including a hook flight and reel-in.
        for (int i = 0; i < 150; i++)
        {
            if (i % 10 == 0) c.Jump();
            Steps(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        c.ShootHook();
        for (int i = 0; i < 100; i++)
        {
            // Jumps keep the character growing and shrinking, so its collider changes every step.
            if (i % 10 == 0) c.Jump();
            Steps(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(c.currentSize > c.minSize);
        Assert.Equal(0L, allocated);
    }
}
