using BenchmarkDotNet.Attributes;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Bench.UI;

/// <summary>Cost of one frame with many running tweens; the memory column should read zero.</summary>
[MemoryDiagnoser]
public class TweenStepBench
{
    [Params(100, 1000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("t" + i);
            go.transform.TweenLocalX(10f, 5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        for (int i = 0; i < 10; i++) Engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();
}
