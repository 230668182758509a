using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Core;

/// <summary>Developer aid: P saves a screenshot at twice the rendering resolution.</summary>
public sealed class ScreenShot : Component
{
    /// <summary>Local clock for the file name; tests may fix it.</summary>
    public static Func<DateTime> Now { get => S.now; set => S.now = value; }

    protected override void Update()
    {
        if (!Input.keyboardPresent || !Input.GetKeyDown(Key.P)) return;
        ScreenCapture.CaptureScreenshot(FileName(Now()), 2);
    }

    public static string FileName(DateTime t) => "Screenshot" + t.Hour + t.Minute + t.Second + ".png";

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public Func<DateTime> now = static () => DateTime.Now;
    }
}
