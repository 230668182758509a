/*
 * Measures the managed memory the current thread allocates over 120 frames of music, beat-driven
 * scaling and effect starts, once a warm-up has filled the pool.
 */
namespace Updraft.Game.Tests.Audio;

[Collection(AllocationCollection.Name)]
public sealed class AudioAllocationTests : AudioGameTest
{
    [Fact]
    public void Music_analysis_beat_visuals_and_effects_on_a_full_pool_allocate_nothing_per_frame()
    {
        new Platform.Core.GameObject("Pulse").AddComponent<Game.Audio.ScaleWithRythm>();
        Manager.PlayBGM(Music("Neon"));
        // Ten seconds far outlasts the 16 frames a source keeps its slot, so no beep ends by
        // itself and the pool stays full.
        var clip = Beep(10f);
        for (int i = 0; i < 150; i++) // past the music's fade-in
        {
            Manager.PlaySource(clip, 1, 0);
            Frames(1);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            Manager.PlaySource(clip, 1, 0); // every pool slot is busy: each play steals the oldest
            Frames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16, Manager.sourcesUseingPool.Count);
        Assert.Equal(0L, allocated);
    }
}
