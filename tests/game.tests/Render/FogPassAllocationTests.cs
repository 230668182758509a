/*
 * Measures that the fog pass allocates no managed memory per rendered frame once it has warmed up.
 * It builds the least that makes the pass run: a camera with post-processing, a light, an active
 * fog profile and a backend that discards every command. A few frames are rendered first, then a
 * hundred are measured.
 */
using Updraft.Game.Render;
using Updraft.Game.Tests.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Game.Tests.Render;

[Collection(AllocationCollection.Name)]
public sealed class FogPassAllocationTests : CoreTest
{
    /// <summary>
    /// Doing nothing with the commands keeps the backend's own work out of the measured bytes.
    /// </summary>
    private sealed class NoBackend : IRenderBackend
    {
        public void Execute(in RenderCommand c, Camera camera) { }
    }

    [Fact]
    public void The_fog_pass_allocates_nothing_per_frame_its_command_buffer_goes_back_to_the_pool()
    {
        var feature = new SimpleFogRenderFeature();
        feature.settings.MaterialToBlit = new Material { name = "Fog", shader = "fog.glsl" };
        ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { feature } };
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.renderPostProcessing = true;
        new GameObject("Sun").AddComponent<Light>();
        var profile = new VolumeProfile();
        var fog = profile.Add<SimpleFog>();
        fog.isActive.Override(true);
        fog.endDistance.Override(200f);
        new GameObject("Volume").AddComponent<Volume>().profile = profile;
        var backend = new NoBackend();

        // The warm-up lets pools and caches fill. Asserting one pass per frame also proves that
        // the fog is queued, since an idle renderer would pass the allocation check too.
        for (int i = 0; i < 5; i++) Assert.Equal(1, ScriptableRenderer.RenderCamera(camera, backend));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ScriptableRenderer.RenderCamera(camera, backend);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The profile's value has reached the material, so the measured frames did real work.
        Assert.Equal(200f, feature.settings.MaterialToBlit.GetFloat("_EndDistance"));
    }
}
