using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.Level;

/// <summary>Clean engine, seeded random, no forced difficulty and a zero view before and after each test.</summary>
public abstract class LevelTest : IDisposable
{
    protected LevelTest()
    {
        TestWorld.Begin();
        GameRandom.InitState(1234);
        CommonDataManager.Override = null;
        BattleCamera.CameraViewSpace = Vector4.Zero;
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>Sets the published view to the band [bottom, top] of the course.</summary>
    protected static void View(float bottom, float top) => BattleCamera.CameraViewSpace = new Vector4(-10f, bottom, 10f, top);

    public virtual void Dispose()
    {
        TestWorld.End();
        CommonDataManager.Override = null;
        BattleCamera.CameraViewSpace = Vector4.Zero;
    }
}
