using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Core;

/// <summary>Developer aid: P saves a screenshot at twice the rendering resolution.</summary>
public sealed class ScreenShot : Component
{
    /// <summary>Local clock for the file name; tests may fix it.</summary>
    public static Func<DateTime> Now = () => DateTime.Now;

    protected override void Update()
    {
        if (!Input.keyboardPresent || !Input.GetKeyDown(Key.P)) return;
        ScreenCapture.CaptureScreenshot(FileName(Now()), 2);
    }

    public static string FileName(DateTime t) => "Screenshot" + t.Hour + t.Minute + t.Second + ".png";
}
