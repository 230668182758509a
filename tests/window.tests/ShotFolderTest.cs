using Updraft.Platform.Core;

namespace Updraft.Window.Tests;

/// <summary>A window test that saves pictures: each test gets a folder of its own, deleted afterwards unless
/// UPDRAFT_KEEP_SHOTS is set (to look at them). Each test's host builds the world it runs; it is reset after.</summary>
public abstract class ShotFolderTest : IDisposable
{
    protected string ShotDir { get; }

    protected ShotFolderTest(string prefix)
    {
        ShotDir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ShotDir);
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Environment.GetEnvironmentVariable("UPDRAFT_KEEP_SHOTS") == null)
            try { Directory.Delete(ShotDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
