using Updraft.Platform.Core;
using Updraft.Tests.Shared;

namespace Updraft.Platform.Tests;

/// <summary>Base for tests that use the engine: every test starts from a clean engine and seeded random.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        TestWorld.Begin();
        GameRandom.InitState(1234);
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    public virtual void Dispose() => TestWorld.End();
}
