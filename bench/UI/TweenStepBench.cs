/*
 * Times one headless frame while 100 or 1000 tweens run. Setup starts the tweens and runs ten
 * frames, and the benchmark then steps that same host once per call.
 */
using BenchmarkDotNet.Attributes;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Tweening;

namespace Updraft.Bench.UI;

/// <summary>Cost of one frame with many running tweens; the memory column should read zero.</summary>
[MemoryDiagnoser]
public class TweenStepBench
{
    [Params(100, 1000)]
    public int Tweens;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("t" + i);
            // Endless loops keep the tweens from finishing, so later frames carry the same load.
            go.transform.TweenLocalX(10f, 5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        _host.Run(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();
}
