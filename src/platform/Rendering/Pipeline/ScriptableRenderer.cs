using Updraft.Platform.Core;
using Updraft.Platform.Rendering.Volumes;

namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Runs the renderer asset's features for each camera: blends the camera's volume stack, lets
/// every active feature queue its passes, then runs them in event order.</summary>
public sealed class ScriptableRenderer
{
    private static WorldState S => World.Current.Local<WorldState>();
    private readonly List<ScriptableRenderPass> _queue = new();

    /// <summary>The renderer asset in use; setting one runs each feature's Create once.</summary>
    public static UniversalRendererData? rendererData
    {
        get => S.data;
        set
        {
            var st = S;
            if (ReferenceEquals(st.data, value)) return;
            st.data = value;
            if (value == null) return;
            foreach (var f in value.rendererFeatures)
            {
                try { f.Create(); }
                catch (Exception e) { Log.Error($"Renderer feature {f.GetType().Name} failed to build: {e.Message}"); }
            }
        }
    }

    public static ScriptableRenderer current => S.instance;

    /// <summary>The colour target of the camera being drawn.</summary>
    public RenderTargetIdentifier cameraColorTarget => RenderTargetIdentifier.CameraTarget;

    /// <summary>Passes queued for the camera being drawn.</summary>
    public IReadOnlyList<ScriptableRenderPass> activePasses => _queue;

    public void EnqueuePass(ScriptableRenderPass pass)
    {
        int i = _queue.Count;
        _queue.Add(pass);
        while (i > 0 && _queue[i - 1].renderPassEvent > pass.renderPassEvent) { _queue[i] = _queue[i - 1]; i--; }
        _queue[i] = pass;
    }

    /// <summary>After <paramref name="camera"/> has drawn: its features' passes, run on <paramref name="backend"/>
    /// (null records nothing, as in a headless run). Returns how many passes ran.</summary>
    public static int RenderCamera(Camera camera, IRenderBackend? backend)
    {
        var st = S;
        var r = st.instance;
        r._queue.Clear();
        var (tw, th) = backend?.cameraTargetSize ?? IRenderBackend.ScreenTargetSize;
        var data = new RenderingData
        {
            cameraData = new CameraData
            {
                camera = camera,
                postProcessEnabled = camera.renderPostProcessing,
                cameraTargetDescriptor = new RenderTextureDescriptor(tw, th),
            },
        };
        if (data.cameraData.postProcessEnabled) VolumeManager.Update(camera);
        var features = st.data?.rendererFeatures;
        if (features == null) return 0;
        for (int i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f == null || !f.isActive) continue;
            try { f.AddRenderPasses(r, ref data); }
            catch (Exception e) { ReportOnce(f.GetType().Name, e); }
        }
        var context = new ScriptableRenderContext(backend, camera);
        int ran = 0;
        for (int i = 0; i < r._queue.Count; i++)
        {
            var pass = r._queue[i];
            var cmd = CommandBufferPool.Get();
            try
            {
                pass.Configure(cmd, data.cameraData.cameraTargetDescriptor);
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                pass.Execute(context, ref data);
                pass.FrameCleanup(cmd);
                context.ExecuteCommandBuffer(cmd);
                ran++;
            }
            catch (Exception e) { ReportOnce(pass.GetType().Name, e); }
            finally { CommandBufferPool.Release(cmd); }
        }
        r._queue.Clear();
        return ran;
    }

    private static void ReportOnce(string who, Exception e)
    {
        if (S.reported.Add(who + e.Message)) Log.Error($"Render pass {who} failed: {e}");
    }

    /// <summary>The renderer of one world: its asset, its pass queue and the failures already reported.</summary>
    private sealed class WorldState
    {
        public UniversalRendererData? data;
        public readonly ScriptableRenderer instance = new();
        public readonly HashSet<string> reported = new(StringComparer.Ordinal);
    }
}
