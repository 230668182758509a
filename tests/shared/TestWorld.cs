using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Tests.Shared;

/// <summary>The world of one test: made current for the test's flow of execution, with a data folder of its
/// own under the temporary folder, so that no test reads or writes the player's real data folder.</summary>
public static class TestWorld
{
    /// <summary>Makes a new world current with a private data folder (made on first use).</summary>
    public static World Begin()
    {
        var w = World.Begin();
        var dir = Path.Combine(Path.GetTempPath(), "updraft-tests", Guid.NewGuid().ToString("N"));
        w.Local<State>().dataDir = dir;
        Application.SetPersistentDataPath(dir);
        return w;
    }

    /// <summary>Deletes the data folder <see cref="Begin"/> gave the current world, if it was made.</summary>
    public static void End()
    {
        var dir = World.Current.Local<State>().dataDir;
        if (dir == null || !Directory.Exists(dir)) return;
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private sealed class State
    {
        public string? dataDir;
    }
}
