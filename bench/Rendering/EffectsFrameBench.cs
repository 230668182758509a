/*
 * Times a frame of a scene holding only particle emitters and trails. Setup seeds the random
 * generator, creates the objects and runs 120 frames, so that measuring starts with the effects
 * already filled.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Updraft.Platform.Backends;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Bench.Rendering;

/// <summary>One headless frame with the effects a busy play scene has: four full particle emitters and
/// four moving trails. The renderers' own simulation, without drawing.</summary>
[MemoryDiagnoser]
public class EffectsFrameBench
{
    private sealed class Spinner : Component
    {
        private float _a;
        protected override void Update()
        {
            // At 3 radians a second on a circle of radius 5 the object covers about 15 units a
            // second, which keeps its trail growing new points.
            _a += Time.deltaTime * 3f;
            transform.position = new Vector3(MathF.Cos(_a) * 5f, MathF.Sin(_a) * 5f, 0);
        }
    }

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameRandom.InitState(1);
        for (int i = 0; i < 4; i++)
        {
            var fx = new GameObject("fx" + i);
            var ps = fx.AddComponent<ParticleSystem>();
            // 400 particles a second living 0.5 s make 200 alive at once, exactly the maximum.
            ps.maxParticles = 200; ps.rateOverTime = 400; ps.startLifetime = 0.5f; ps.gravityModifier = 1;
            var t = new GameObject("trail" + i);
            t.AddComponent<Spinner>();
            t.AddComponent<TrailRenderer>().time = 0.5f;
        }
        _host.Run(120);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public void Frame() => _host.Step();
}
