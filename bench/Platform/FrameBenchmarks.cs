using BenchmarkDotNet.Attributes;
using Updraft.Platform.Backends;

namespace Updraft.Bench.Platform;

/// <summary>One headless frame with nothing in the scene: the fixed cost of the frame loop.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [Benchmark]
    public void EmptyFrame() => _host.Step();
}
