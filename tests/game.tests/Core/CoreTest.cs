using Updraft.Game.Data.Archive;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.Core;

/// <summary>Base for tests of the application core and the save data: a clean engine, fresh service
/// singletons, a private data folder and fixed clocks.</summary>
public abstract class CoreTest : IDisposable
{
    /// <summary>A fixed local moment: 2021-06-03 20:15:07.52.</summary>
    protected static readonly DateTime FixedNow = new DateTime(2021, 6, 3, 20, 15, 7, DateTimeKind.Local).AddTicks(5_200_000);

    protected readonly string DataDir;
    protected DateTime Now = FixedNow;

    protected CoreTest()
    {
        TestWorld.Begin();
        GameRandom.InitState(1234);
        TestServices.Reset();
        DataDir = TestServices.NewDataDir();
        ArchiveManager.Clock = () => Now;
        Log.ToConsole = false;
    }


    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    protected string ArchiveFile => Path.Combine(DataDir, "Archive");

    public virtual void Dispose()
    {
        TestWorld.End();
        TestServices.Reset();
        ArchiveManager.Clock = () => DateTime.Now;
        PlayerPrefs.Reload();
        Log.ToConsole = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
