/*
 * Checks where the name tags of course marks are placed and what may cover them. The first test
 * gives CourseTag.Follow world points in the middle and far to the sides and measures the tag's
 * edges. The second plays a run to obtain a best-height mark, then uses LayoutProbe to see whether
 * its text is still visible as panels open and close. Positions of tags are in interface units, so
 * screen pixels are divided by UiScale before they are compared.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Level;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>The name tags of the course's marks follow their mark on the screen but never leave it.</summary>
public sealed class CourseTagTests : RunTest
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_tag_follows_its_point_and_stays_whole_at_either_side_of_the_screen(float pivotX)
    {
        var owner = new GameObject("Mark");
        var rt = CourseTag.Create(owner.transform, "Label", new Vector2(pivotX, 0f), new Vector2(150f, 34f), 22, out _, out _);
        Frames(1);
        var cam = Camera.main!;
        // The screen's width in interface units: 720 pixels at a scale of 2 would be 360.
        float width = Screen.width / UiScale(rt);

        // In the middle of the course it sits exactly where its point shows.
        CourseTag.Follow(rt, new Vector3(0f, cam.transform.position.Y, 0f));
        var mid = cam.WorldToScreenPoint(new Vector3(0f, cam.transform.position.Y, 0f));
        Assert.Equal(mid.X / UiScale(rt), rt.anchoredPosition.X, 2);

        // Both signs are tried, so the limit is tested at the left edge and at the right.
        foreach (float x in new[] { LevelBlockLayout.HalfWidth, -LevelBlockLayout.HalfWidth, 40f, -40f })
        {
            CourseTag.Follow(rt, new Vector3(x, cam.transform.position.Y, 0f));
            // The anchored position marks the pivot, not the edge. With a width of 150 and pivot
            // 0.5 the left edge lies 75 to the left of it, and with pivot 0 it is the position
            // itself.
            float left = rt.anchoredPosition.X - pivotX * rt.sizeDelta.X;
            float right = left + rt.sizeDelta.X;
            Assert.True(left >= CourseTag.EdgeMargin - 0.01f, $"x = {x}: left edge {left}");
            Assert.True(right <= width - CourseTag.EdgeMargin + 0.01f, $"x = {x}: right edge {right} of {width}");
        }
    }

    // The tags sort under every panel: a run's pause and its game-over panel cover the course, name tags
    // included, rather than having the best line's height written across them.
    [Fact]
    public void The_tags_lie_under_the_panels_that_cover_the_course()
    {
        // This first run exists to set a best height, as the marker is looked up on the menu that
        // follows it.
        StartRun();
        TouchProp(JumpPath);
        Seconds(1.5f);
        Die();
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        BackToMenu();
        var marker = Procedure.BestMarker;
        Assert.NotNull(marker);
        // The text is read from the mark because the height it shows depends on how the run went.
        string tag = UiInput.Widget(marker!.gameObject, "BestHeightLabel/Tag/Label").GetComponent<Text>()!.text;
        Assert.False(string.IsNullOrWhiteSpace(tag));

        StartRun();
        var probe = new LayoutProbe();
        probe.Capture();
        // Shows that the probe does find the tag while nothing covers it. Without this, the later
        // checks for its absence would prove nothing.
        Assert.Contains(probe.Texts, t => t.Text == tag);

        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("BattlePanel", "Top/SettingBtn");
        Assert.NotNull(UIManager.GetPanel(SettingPanel.PanelName));
        // The panel needs its fade time to become fully opaque, and a probe taken sooner could
        // still find the tag showing through.
        Seconds(PanelBase.FadeTime + 0.05f);
        probe.Capture();
        Assert.DoesNotContain(probe.Texts, t => t.Text == tag);
        UiInput.Tap(SettingPanel.PanelName, "Card/CloseButton");
        Seconds(PanelBase.FadeTime + 0.05f);

        Die();
        Seconds(PanelBase.FadeTime + 0.05f);
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
        probe.Capture();
        Assert.DoesNotContain(probe.Texts, t => t.Text == tag);
    }

    /// <summary>
    /// A scale of zero or less is replaced by 1, which keeps the divisions above from producing
    /// infinity.
    /// </summary>
    private static float UiScale(RectTransform rt) => UiSpace.ScaleOf(rt.gameObject) is var s && s > 0f ? s : 1f;
}
