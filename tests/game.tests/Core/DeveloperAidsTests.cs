/*
 * Exercises small helpers against fake devices: a screenshot on a key press, the window resolution
 * picked from a quality level and the display shape, and the language guessed from the shell's
 * locale. The constructor swaps the capture backend and the clock for fakes, and the tests then
 * act through fed input and stepped frames. The backend, the clock, the screen size and the
 * environment variables are shared by the whole process, so each is put back in Dispose or in a
 * finally block.
 */
using System.Globalization;
using Updraft.Game.Core;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.Core;

[Collection(EnvironmentCollection.Name)]
public class DeveloperAidsTests : CoreTest
{
    private readonly List<(string path, int size)> _shots = new();

    public DeveloperAidsTests()
    {
        ScreenCapture.Backend = (path, size) => { _shots.Add((path, size)); return true; };
        // 09:05:07 must give the digits 957 in the file name: hour, minute and second are joined
        // without leading zeros.
        ScreenShot.Now = () => new DateTime(2021, 6, 3, 9, 5, 7);
        new GameObject("Aid").AddComponent<ScreenShot>();
    }

    public override void Dispose()
    {
        ScreenCapture.Backend = null;
        ScreenShot.Now = () => DateTime.Now;
        base.Dispose();
    }

    [Fact]
    public void PressingPSavesOneDoubleSizeScreenshotNamedByTheTime()
    {
        Frames(1);
        Input.Feed.SetKey(Key.P, true);
        Frames(3);   // held: only the frame of the press counts
        Assert.Equal(new[] { (Path.Combine(ScreenCapture.DefaultFolder, "Screenshot957.png"), 2) }, _shots);
    }

    [Fact]
    public void WithoutAKeyboardNothingIsSaved()
    {
        Input.Feed.SetPresence(true, false);
        Input.Feed.TapKey(Key.P);
        Frames(1);
        Assert.Empty(_shots);
    }

    /// <summary>
    /// Levels 3, 2 and 1 give widths of 720, 540 and 360, and the height follows the display: 360 *
    /// 1777 / 1000 = 639.72, so 640. The shape is held between 3:4 (720 x 960) and 9:21 (720 x
    /// 1680).
    /// </summary>
    [Theory]
    [InlineData(3, 1080, 1920, 720, 1280)]
    [InlineData(2, 1080, 1920, 540, 960)]
    [InlineData(1, 1000, 1777, 360, 640)]   // rounded to the nearest pixel
    [InlineData(3, 1600, 900, 720, 960)]    // a landscape window: the widest picture, with side bars
    [InlineData(3, 900, 2400, 720, 1680)]   // taller than 9:21: the tallest picture
    public void ResolutionFollowsTheQualityLevelAndTheDisplayShape(int level, int dw, int dh, int w, int h)
    {
        Screen.displayWidth = dw;
        Screen.displayHeight = dh;
        try
        {
            var gm = new GameObject("Root").AddComponent<GameManager>();
            gm.SetResolutionFromLevel(level);
            Assert.Equal((w, h), (Screen.width, Screen.height));
        }
        finally
        {
            Screen.displayWidth = Screen.ReferenceWidth;
            Screen.displayHeight = Screen.ReferenceHeight;
            Screen.SetResolution(Screen.ReferenceWidth, Screen.ReferenceHeight, false);
        }
    }

    [Fact]
    public void ANeutralShellLocaleDoesNotHangLanguageDetection()
    {
        var old = Environment.GetEnvironmentVariable("LANG");
        var oldAll = Environment.GetEnvironmentVariable("LC_ALL");
        try
        {
            // LC_ALL outranks LANG by POSIX rules, so a value inherited from the machine could
            // decide the result instead.
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LANG", "C.UTF-8");
            // Both calls pass the same invariant culture, so only LANG can account for the two
            // different answers.
            Assert.Equal(SystemLanguage.English, SystemInfo.FromCulture(CultureInfo.InvariantCulture));
            Environment.SetEnvironmentVariable("LANG", "pt_BR.UTF-8");
            Assert.Equal(SystemLanguage.Portuguese, SystemInfo.FromCulture(CultureInfo.InvariantCulture));
        }
        finally
        {
            Environment.SetEnvironmentVariable("LANG", old);
            Environment.SetEnvironmentVariable("LC_ALL", oldAll);
        }
    }
}
