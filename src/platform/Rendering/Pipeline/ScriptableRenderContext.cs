/*
 * Replays a buffer's commands in recorded order, handing the backend the same camera with each.
 */
namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>Runs command buffers for one camera on the backend.</summary>
public readonly struct ScriptableRenderContext
{
    private readonly IRenderBackend? _backend;
    private readonly Camera _camera;

    public ScriptableRenderContext(IRenderBackend? backend, Camera camera)
    {
        _backend = backend;
        _camera = camera;
    }

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        // Without a backend the passes still run, but their commands go nowhere.
        if (_backend == null) return;
        var list = cmd.commands;
        // The buffer keeps its commands, so the caller clears it before recording more, or they
        // would run again.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            _backend.Execute(in c, _camera);
        }
    }
}
