using Updraft.Platform.Core;
using Updraft.Platform.Rendering.Volumes;
using Updraft.Platform.Services;

namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Runs the renderer asset's features for each camera: blends the camera's volume stack, lets
/// every active feature queue its passes, then runs them in event order.</summary>
public sealed class ScriptableRenderer
{
    private static UniversalRendererData? _data;
    private static readonly ScriptableRenderer _instance = new();
    private readonly List<ScriptableRenderPass> _queue = new();

    /// <summary>The renderer asset in use; setting one runs each feature's Create once.</summary>
    public static UniversalRendererData? rendererData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            if (value == null) return;
            foreach (var f in value.rendererFeatures)
            {
                try { f.Create(); }
                catch (Exception e) { Log.Error($"Renderer feature {f.GetType().Name} failed to build: {e.Message}"); }
            }
        }
    }

    public static ScriptableRenderer current => _instance;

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
        var r = _instance;
        r._queue.Clear();
        var data = new RenderingData
        {
            cameraData = new CameraData
            {
                camera = camera,
                postProcessEnabled = camera.renderPostProcessing,
                cameraTargetDescriptor = new RenderTextureDescriptor(Math.Max(1, Screen.width), Math.Max(1, Screen.height)),
            },
        };
        if (data.cameraData.postProcessEnabled) VolumeManager.Update(camera);
        var features = _data?.rendererFeatures;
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

    private static readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private static void ReportOnce(string who, Exception e)
    {
        if (_reported.Add(who + e.Message)) Log.Error($"Render pass {who} failed: {e}");
    }

    static ScriptableRenderer() => Engine.Resetting += () =>
    {
        _data = null;
        _instance._queue.Clear();
        _reported.Clear();
    };
}
