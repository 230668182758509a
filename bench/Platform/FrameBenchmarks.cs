using BenchmarkDotNet.Attributes;
using Updraft.Platform.Core;

namespace Updraft.Bench.Platform;

/// <summary>One headless frame with nothing in the scene: the fixed cost of the frame loop.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    [GlobalSetup]
    public void Setup() => Engine.Reset();

    [Benchmark]
    public void EmptyFrame() => Engine.Frame(1f / 60f);
}
