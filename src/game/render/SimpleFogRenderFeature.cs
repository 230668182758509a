/*
 * Builds one fog pass from its settings in Create, then hands that same pass the camera's colour
 * target and queues it in AddRenderPasses.
 */
using Updraft.Platform.Rendering;
using Updraft.Platform.Rendering.Pipeline;

namespace Updraft.Game.Render;

/// <summary>Adds the fog pass to every camera the renderer draws.</summary>
public sealed class SimpleFogRenderFeature : ScriptableRendererFeature
{
    [Serializable]
    public sealed class MyFeatureSettings
    {
        /// <summary>Off: the pass is never queued.</summary>
        public bool IsEnabled = true;
        public RenderPassEvent WhenToInsert = RenderPassEvent.AfterRendering;
        public Material? MaterialToBlit;
    }

    public MyFeatureSettings settings = new();
    [NonSerialized] public SimpleFogRenderPass? simpleFogRenderPass;

    /// <summary>
    /// The insertion point and material are copied into the pass here, so later edits to them need
    /// another Create, while IsEnabled is read at each queuing.
    /// </summary>
    public override void Create()
        => simpleFogRenderPass = new SimpleFogRenderPass("My custom pass", settings.WhenToInsert, settings.MaterialToBlit);

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        if (!settings.IsEnabled || simpleFogRenderPass == null) return;
        // The target must be set before queuing, since Execute blits from and to it.
        simpleFogRenderPass.Setup(renderer.cameraColorTarget);
        renderer.EnqueuePass(simpleFogRenderPass);
    }
}
