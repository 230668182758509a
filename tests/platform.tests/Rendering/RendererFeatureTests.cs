/*
 * Drives ScriptableRenderer with two kinds of test double. A TraceFeature builds a TracePass that
 * writes each stage it goes through into the feature's trace list, and a Recorder stands behind
 * the renderer and notes the commands that reach it. Assigning rendererData creates the passes, so
 * a test sets up its features first, then assigns, then calls RenderCamera and compares both logs.
 * The last test leaves the renderer out and checks how CommandBufferPool reuses buffers.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Rendering;

public sealed class RendererFeatureTests : EngineTest
{
    private sealed class Recorder : IRenderBackend
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Flattens a command to camera:kind:source&gt;destination:material. A blit's line
        /// therefore ends in the material name, which TracePass sets to its tag, and the tests can
        /// tell from the ending whose blit it was.
        /// </summary>
        public void Execute(in RenderCommand c, Camera camera) => log.Add($"{camera.name}:{c.kind}:{c.source}>{c.destination}:{c.material?.name}");
    }

    private sealed class TracePass(string tag, List<string> trace) : ScriptableRenderPass
    {
        public readonly string tag = tag;
        /// <summary>
        /// The tag is part of the property name, so the temporary targets of two passes in one
        /// frame have different names.
        /// </summary>
        private readonly int _temp = Shader.PropertyToID("_T" + tag);
        public bool throwInExecute;

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor desc)
        {
            trace.Add($"{tag}.Configure {desc.width}x{desc.height}");
            cmd.GetTemporaryRT(_temp, desc);
        }

        public override void Execute(ScriptableRenderContext context, ref RenderingData data)
        {
            trace.Add($"{tag}.Execute pp={data.cameraData.postProcessEnabled}");
            // Throws after the trace entry but before a buffer is taken from the pool, so a broken
            // pass leaves no buffer unreturned.
            if (throwInExecute) throw new InvalidOperationException("broken pass");
            var cmd = CommandBufferPool.Get(tag);
            cmd.Blit(RenderTargetIdentifier.CameraTarget, _temp, new Material { name = tag }, 0);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        public override void FrameCleanup(CommandBuffer cmd)
        {
            trace.Add($"{tag}.FrameCleanup");
            cmd.ReleaseTemporaryRT(_temp);
        }
    }

    private sealed class TraceFeature : ScriptableRendererFeature
    {
        public readonly List<string> trace = new();
        public RenderPassEvent when;
        public TracePass? pass;
        public int created;

        public override void Create()
        {
            created++;
            // The pass writes into the feature's own list, so a test can read the trace without
            // holding the pass.
            pass = new TracePass(name, trace) { renderPassEvent = when };
        }

        /// <summary>
        /// Relies on Create having run; until then pass is null.
        /// </summary>
        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(pass!);
    }

    [Fact]
    public void Active_features_queue_passes_that_run_in_event_order_with_configure_execute_cleanup()
    {
        // Listed first but due last, so the order seen below must come from renderPassEvent and
        // not from the list.
        var late = new TraceFeature { name = "late", when = RenderPassEvent.AfterRendering };
        var early = new TraceFeature { name = "early", when = RenderPassEvent.BeforeRenderingPostProcessing };
        var off = new TraceFeature { name = "off", when = RenderPassEvent.BeforeRendering, isActive = false };
        var data = new UniversalRendererData { rendererFeatures = { late, early, off } };
        ScriptableRenderer.rendererData = data;
        ScriptableRenderer.rendererData = data;                 // the same asset again does not rebuild
        Assert.Equal(1, late.created);

        string size = $"{Math.Max(1, Screen.width)}x{Math.Max(1, Screen.height)}";
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.renderPostProcessing = true;
        var backend = new Recorder();
        Assert.Equal(2, ScriptableRenderer.RenderCamera(cam, backend));

        Assert.Equal(new[] { $"early.Configure {size}", "early.Execute pp=True", "early.FrameCleanup" }, early.trace);
        Assert.Equal(new[] { $"late.Configure {size}", "late.Execute pp=True", "late.FrameCleanup" }, late.trace);
        Assert.Empty(off.trace);
        // Commands reach the backend in pass order: early's three, then late's three.
        Assert.Equal(6, backend.log.Count);
        // Each pass yields three commands: get target, blit, release target. Early fills entries 0
        // to 2 and late 3 to 5, which puts the blits at 1 and 4.
        Assert.StartsWith("cam:GetTemporaryRT", backend.log[0]);
        Assert.EndsWith(":early", backend.log[1]);
        Assert.StartsWith("cam:ReleaseTemporaryRT", backend.log[2]);
        Assert.EndsWith(":late", backend.log[4]);
        Assert.Empty(ScriptableRenderer.current.activePasses);
    }

    [Fact]
    public void A_failing_pass_is_logged_once_and_the_others_still_run()
    {
        var bad = new TraceFeature { name = "bad" };
        var good = new TraceFeature { name = "good", when = RenderPassEvent.AfterRendering };
        ScriptableRenderer.rendererData = new UniversalRendererData { rendererFeatures = { bad, good } };
        // The assignment above has already created the passes, so bad.pass is set here.
        bad.pass!.throwInExecute = true;
        var cam = new GameObject("cam").AddComponent<Camera>();
        using var log = new LogCapture();
        // Two passes are queued but the count is 1, because the one that throws is left out.
        for (int i = 0; i < 3; i++) Assert.Equal(1, ScriptableRenderer.RenderCamera(cam, new Recorder()));
        // The pass throws in all three frames, yet one error line is expected.
        Assert.Single(log.Errors, e => e.Contains("broken pass"));
        Assert.Equal(3, good.trace.Count(t => t.EndsWith("FrameCleanup", StringComparison.Ordinal)));
    }

    [Fact]
    public void Command_buffers_come_back_from_the_pool_cleared()
    {
        var a = CommandBufferPool.Get("a");
        a.Blit(1, 2);
        CommandBufferPool.Release(a);
        var b = CommandBufferPool.Get("b");
        Assert.Same(a, b);
        Assert.Empty(b.commands);
        Assert.Equal("b", b.name);
        // Buffer b is still out, so the pool has to hand over a different one.
        Assert.NotSame(b, CommandBufferPool.Get());
    }
}
