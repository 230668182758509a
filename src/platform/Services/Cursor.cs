/*
 * Keeps a cursor-visibility flag in the current world's state; setting it only stores the value.
 */
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

public static class Cursor
{
    public static bool visible { get => S.visible; set => S.visible = value; }

    /// <summary>
    /// Looked up on each access, so it follows World.Current.
    /// </summary>
    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public bool visible = true;
    }
}
