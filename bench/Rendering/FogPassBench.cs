using BenchmarkDotNet.Attributes;
using Updraft.Game.Render;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Bench.Rendering;

/// <summary>The fog pass's own work per camera and frame, without a GPU: the volume blend of a cross-fade
/// between two skin profiles, the fog values into the material and the scene lighting, and the two recorded
/// blits. Allocations should read zero. (The GPU side is in <see cref="WindowedFogBench"/>.)</summary>
[MemoryDiagnoser]
public class FogPassBench
{
    private sealed class CountingBackend : IRenderBackend
    {
        public int blits;
        public void Execute(in RenderCommand command, Camera camera)
        {
            if (command.kind == RenderCommandKind.Blit) blits++;
        }
    }

    private Camera _camera = null!;
    private readonly CountingBackend _backend = new();

    private static VolumeProfile Profile(float end, Color sky)
    {
        var p = new VolumeProfile();
        var fog = p.Add<SimpleFog>(overrides: true);
        fog.isActive.value = true;
        fog.endDistance.value = end;
        fog.skyColor.value = sky;
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var feature = new SimpleFogRenderFeature();
        feature.settings.MaterialToBlit = new Material { name = "Fog" };
        ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { feature } };
        new GameObject("Sun").AddComponent<Light>();
        var back = new GameObject("Back").AddComponent<Volume>();
        back.profile = Profile(150f, new Color(0.5f, 0.7f, 0.9f));
        back.priority = 1;
        var main = new GameObject("Main").AddComponent<Volume>();
        main.profile = Profile(200f, new Color(0.9f, 0.5f, 0.4f));
        main.priority = 2;
        main.weight = 0.4f;
        _camera = new GameObject("Camera").AddComponent<Camera>();
        _camera.renderPostProcessing = true;
        for (int i = 0; i < 100; i++) ScriptableRenderer.RenderCamera(_camera, _backend);
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Reset();

    [Benchmark]
    public int FogPassPerCamera() => ScriptableRenderer.RenderCamera(_camera, _backend);
}
