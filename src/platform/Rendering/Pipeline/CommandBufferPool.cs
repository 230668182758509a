/*
 * Lends out command buffers from a stack kept per world. ScriptableRenderer takes one for each
 * pass and gives it back in a finally block, so a failing pass still returns its buffer.
 */
using Updraft.Platform.Core;

namespace Updraft.Platform.Rendering.Pipeline;

/// <summary>The pipeline's pool of command buffers.</summary>
public static class CommandBufferPool
{
    private static Stack<CommandBuffer> _free => World.Current.Local<CommandBufferPool.WorldState>()._free;

    public static CommandBuffer Get(string name = "")
    {
        var cmd = _free.Count > 0 ? _free.Pop() : new CommandBuffer();
        cmd.name = name;
        cmd.Clear();
        return cmd;
    }

    public static void Release(CommandBuffer cmd)
    {
        cmd.Clear();
        // A buffer pushed twice would be handed to two callers, who would then record into the
        // same list.
        if (!_free.Contains(cmd)) _free.Push(cmd);
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly Stack<CommandBuffer> _free = new();
    }
}
