/*
 * Tests the reduced-motion mode, read through RythmVisualizer.FlashSafe: where its value comes
 * from and what it does to panel fades. A stored player choice wins; without one the desktop's
 * answer decides, and an unknown or failing answer means off. The tests swap in their own
 * IMotionReport before the mode is first read, then look at the setting panel's switch or time its
 * opening frame by frame.
 */
using Updraft.Game.Audio;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

/// <summary>A desktop that answers the reduced-motion question with a fixed value.</summary>
public sealed class FixedMotionReport(bool? answer) : IMotionReport
{
    /// <summary>
    /// Counts the questions, so a test can show that the answer is remembered and not fetched on
    /// each read.
    /// </summary>
    public int Asked;
    public bool? AsksForReducedMotion()
    {
        Asked++;
        return answer;
    }
}

public sealed class ReducedMotionTests : PanelTest
{
    // 0 and 1 are the player's stored choice, -1 none yet.
    [Theory]
    [InlineData(true, -1, true)]
    [InlineData(false, -1, false)]
    [InlineData(null, -1, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(null, 1, true)]
    public void Until_the_player_chooses_the_mode_follows_the_desktops_report(bool? desktop, int stored, bool expected)
    {
        // For -1 the key stays absent, which is what "no choice yet" means. A stored 0 is a real
        // choice: it turns the mode off even when the desktop answers true.
        if (stored >= 0) PlayerPrefs.SetInt(RythmVisualizer.FlashSafeKey, stored);
        var report = new FixedMotionReport(desktop);
        ReducedMotion.Report = report;

        Assert.Equal(expected, RythmVisualizer.FlashSafe);
        var p = OpenPanel<SettingPanel>(SettingPanel.PanelName, true, false);
        // The switch is two objects of which one is active, so both are checked to rule out
        // showing both or neither.
        Assert.Equal(expected, UiInput.Widget(p.gameObject, "Card/FlashSafeOn").activeSelf);
        Assert.Equal(!expected, UiInput.Widget(p.gameObject, "Card/FlashSafeOff").activeSelf);
        // Asked once per world at most: the beat reads the mode every frame.
        Assert.True(report.Asked <= 1);
        // The default is not written down: a later change of the desktop's wish still counts.
        if (stored < 0) Assert.False(PlayerPrefs.HasKey(RythmVisualizer.FlashSafeKey));
    }

    [Fact]
    public void A_report_that_fails_leaves_the_mode_off_and_says_why()
    {
        ReducedMotion.Report = new ThrowingReport();
        using var log = new LogCapture();
        // The IOException must not reach the caller; it ends up as a logged error and the mode
        // reads false.
        Assert.False(RythmVisualizer.FlashSafe);
        Assert.Contains(log.Errors, e => e.Contains("Reduced motion", StringComparison.Ordinal));
    }

    private sealed class ThrowingReport : IMotionReport
    {
        public bool? AsksForReducedMotion() => throw new IOException("no desktop bus");
    }

    // Seconds from opening until the panel has faded in and takes input.
    private static float OpeningTime(string panel)
    {
        var p = UIManager.Open(panel, true, false)!;
        var group = p.GetComponent<CanvasGroup>()!;
        // Steps of 1/120 s keep the overshoot of the measured time under 0.01 s, well inside the
        // tolerances used below.
        const float dt = 1f / 120f;
        float t = 0f;
        // The 2 s limit turns a fade that never ends into a failed range check instead of an
        // endless loop.
        while (!(group.interactable && group.alpha >= 1f) && t < 2f)
        {
            Frames(1, dt);
            t += dt;
        }
        // The panel must be gone before the next measurement, since opening one that is already
        // open returns it without a new fade.
        UIManager.Close(panel);
        Frames(2);
        return t;
    }

    [Fact]
    public void Menu_panels_open_in_a_fraction_of_the_time_in_reduced_motion_mode()
    {
        RythmVisualizer.FlashSafe = false;
        float normal = OpeningTime(SettingPanel.PanelName);
        RythmVisualizer.FlashSafe = true;
        float reduced = OpeningTime(SettingPanel.PanelName);

        Assert.InRange(normal, PanelBase.FadeTime - 0.02f, PanelBase.FadeTime + 0.05f);
        Assert.InRange(reduced, PanelBase.FadeTime * MenuMotion.ReducedFactor - 0.02f, PanelBase.FadeTime * MenuMotion.ReducedFactor + 0.05f);
        // The range checks follow the constants, so this one also fails if ReducedFactor itself is
        // raised to about a half or more.
        Assert.True(reduced < normal * 0.5f, $"{reduced} s reduced against {normal} s");
    }
}
