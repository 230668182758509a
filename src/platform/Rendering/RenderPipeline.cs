using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering;

/// <summary>The full-screen passes the backend runs after each post-processing camera, in order.</summary>
public static class RenderPipeline
{
    private static List<IRenderPass> _passes => World.Current.Local<RenderPipeline.WorldState>()._passes;

    public static IReadOnlyList<IRenderPass> passes => _passes;

    public static void Add(IRenderPass pass)
    {
        if (_passes.Contains(pass)) return;
        int i = _passes.Count;
        while (i > 0 && _passes[i - 1].order > pass.order) i--;
        _passes.Insert(i, pass);
    }

    public static bool Remove(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly List<IRenderPass> _passes = new();
    }
}
