/*
 * Checks that stepping running tweens allocates no more than the same frames without tweens, and
 * that ended tweens are pooled and reused. The test measures a baseline with its objects in place,
 * adds long tweens and measures again, then kills everything and looks at the pool count.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Platform.Tests.Tweening;

/// <summary>
/// Shares a collection with the UI allocation tests, so xUnit does not run the two classes in
/// parallel.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TweenAllocationTests : EngineTest
{
    private static long AllocatedOver(int frames)
    {
        // Counts this thread only, so work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Engine.Frame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame_and_ended_ones_are_reused()
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < 40; i++) objects.Add(new GameObject("o" + i));
        Frames(5);
        long baseline = AllocatedOver(30);

        float v = 0;
        foreach (var go in objects)
        {
            // At 100 s long, no tween here can end while the frames are being measured.
            go.transform.TweenLocalX(5f, 100f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            go.transform.TweenScale(2f, 100f);
        }
        TweenManager.To(() => v, x => v = x, 1f, 100f);
        TweenManager.Sequence().Append(objects[0].transform.TweenLocalY(1f, 50f)).AppendInterval(10f).SetLoops(-1);
        Frames(5);
        Assert.True(AllocatedOver(30) <= baseline, "tween steps allocated");

        // Ended tweens go back to the pool and new ones come out of it.
        TweenManager.KillEverything();
        Frames(1);
        int pooled = TweenManager.PooledCount;
        // The 40 objects had two tweens each, which gives 80 before the other tweens are counted.
        Assert.True(pooled >= 80);
        objects[1].transform.TweenLocalX(1f, 1f);
        // The new tween came out of the pool rather than being allocated.
        Assert.Equal(pooled - 1, TweenManager.PooledCount);
    }
}
