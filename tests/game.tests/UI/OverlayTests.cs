/*
 * Drives the manager's overlays (the loading mask, the tip and the mission tip) frame by frame and
 * checks their alpha, callbacks and texts. Frames(n, 0.1f) steps n frames of a tenth of a second,
 * so frame counts stand for times. ShowMask and HideMask share the counter showMaskCount, which
 * goes up with a show, down with a hide, and may fall below zero. The constructor stops scaled
 * time for all the tests, so the fades have to advance without it.
 */
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class OverlayTests : UiGameTest
{
    private Image Mask => Manager.MaskImg!;

    public OverlayTests() => Time.timeScale = 0f; // the battle pauses before it shows the mask

    [Fact]
    public void Init_leaves_the_mask_transparent_and_inactive()
    {
        Assert.Equal(new Color(0, 0, 0, 0), Mask.color);
        Assert.False(Mask.gameObject.activeSelf);
    }

    [Fact]
    public void Two_shows_need_two_hides_and_only_the_last_hide_calls_back_a_frame_later()
    {
        var calls = new List<string>();
        Manager.ShowMask(() => calls.Add("shown1"));
        Manager.ShowMask(() => calls.Add("shown2"));
        Assert.True(Mask.gameObject.activeSelf);
        Frames(4, 0.1f);
        Assert.Equal(1f, Mask.color.a, 3);
        Assert.Equal(new[] { "shown1", "shown2" }, calls);

        // The count drops from 2 to 1, so the mask stays up and hidden1 is never called, as the
        // final list shows.
        Manager.HideMask(() => calls.Add("hidden1"));
        Frames(10, 0.1f);
        Assert.Equal(1f, Mask.color.a, 3);
        Assert.True(Mask.gameObject.activeSelf);

        Manager.HideMask(() => calls.Add("hidden2"));
        Frames(1, 0.1f);              // the one-frame wait
        Assert.Equal(1f, Mask.color.a, 3);
        // After the frame of waiting, the fade-out is under way at 0.2 s and over at 0.4 s, when
        // the mask also turns inactive.
        Frames(2, 0.1f);
        Assert.InRange(Mask.color.a, 0.01f, 0.99f);
        Assert.True(Mask.gameObject.activeSelf);
        Frames(2, 0.1f);
        Assert.Equal(0f, Mask.color.a, 3);
        Assert.False(Mask.gameObject.activeSelf);
        Assert.Equal(new[] { "shown1", "shown2", "hidden2" }, calls);
        Assert.Equal(0, Manager.showMaskCount);
    }

    [Fact]
    public void An_extra_hide_makes_the_next_show_do_nothing()
    {
        // Takes the count from 0 to -1. The next show brings it back to 0 rather than above it, so
        // neither the mask nor the callback follows.
        Manager.HideMask();
        Frames(5, 0.1f);
        bool shown = false;
        Manager.ShowMask(() => shown = true);
        Frames(5, 0.1f);
        Assert.False(shown);
        Assert.False(Mask.gameObject.activeSelf);
        Assert.Equal(0, Manager.showMaskCount);
    }

    [Fact]
    public void When_hides_outnumber_shows_every_hide_that_reaches_zero_or_below_calls_back_once()
    {
        var calls = new List<string>();
        Manager.ShowMask();
        Frames(4, 0.1f);
        // The count runs 1, 0, -1, -2. The first two hides come in the same frame and the third
        // one frame later, before the fade-out is over, and each must still call back exactly
        // once.
        Manager.HideMask(() => calls.Add("hidden1"));
        Manager.HideMask(() => calls.Add("hidden2"));
        Frames(1, 0.1f);
        Manager.HideMask(() => calls.Add("hidden3"));
        Frames(8, 0.1f);

        Assert.Equal(new[] { "hidden1", "hidden2", "hidden3" }, calls);
        Assert.False(Mask.gameObject.activeSelf);
        Assert.Equal(0f, Mask.color.a, 3);
        Assert.Equal(-2, Manager.showMaskCount);
    }

    [Fact]
    public void A_failing_show_callback_writes_three_error_lines()
    {
        using var log = new LogCapture();
        // The exception must end up in the log and not escape from Frames, which would fail the
        // test. The message is the first error line; the third holds the trace, which names this
        // class because the lambda lives in it.
        Manager.ShowMask(() => throw new InvalidOperationException("load failed"));
        Frames(4, 0.1f);
        var errors = log.Errors.ToList();
        Assert.True(errors.Count >= 3);
        Assert.Equal("load failed", errors[0]);
        Assert.Contains("OverlayTests", errors[2]);   // the stack trace
    }

    [Fact]
    public void A_show_during_the_fade_out_keeps_the_mask_up()
    {
        var calls = new List<string>();
        Manager.ShowMask();
        Frames(4, 0.1f);
        Manager.HideMask(() => calls.Add("hidden"));
        Frames(2, 0.1f);                             // fading out
        // The count returns from 0 to 1 in mid-fade. The interrupted hide still reports, and does
        // so before the new show.
        Manager.ShowMask(() => calls.Add("shown"));
        Frames(6, 0.1f);
        Assert.True(Mask.gameObject.activeSelf);
        Assert.Equal(1f, Mask.color.a, 3);
        Assert.Equal(new[] { "hidden", "shown" }, calls);
    }

    [Fact]
    public void The_mask_and_tip_canvases_follow_a_window_resize_as_panels_do()
    {
        // 720/1280 is 0.5625, below 0.57, which gives a match of 0; 720/1200 is 0.6 and gives 1.
        // Going back at the end shows that the value follows later resizes too.
        Screen.SetResolution(720, 1280, false);
        var scalers = new[] { "LoadingMask", "Tips", "MissionTips" }
            .Select(n => Manager.transform.Find(n)!.gameObject.GetComponent<CanvasScaler>()!).ToArray();
        Assert.All(scalers, s => Assert.Equal(0f, s.matchWidthOrHeight));

        Screen.SetResolution(720, 1200, false);      // 9:15, wider than the rule's 0.57
        Assert.All(scalers, s => Assert.Equal(1f, s.matchWidthOrHeight));
        var panel = UIManager.Open("A", true, "a")!;
        Assert.Equal(1f, panel.GetComponent<CanvasScaler>()!.matchWidthOrHeight);

        Screen.SetResolution(720, 1280, false);
        Assert.All(scalers, s => Assert.Equal(0f, s.matchWidthOrHeight));
    }

    private CanvasGroup TipGroup(string overlay) => Manager.transform.Find(overlay)!.gameObject.GetComponent<CanvasGroup>()!;

    [Fact]
    public void Tip_fades_in_and_out_two_seconds_after_it_was_asked_for_and_a_new_tip_cuts_it_short()
    {
        // This key gets a text, while UI_Missing below has none and so shows as the key between
        // asterisks.
        LocalizationManger().Language["UI_NeedDiamond"] = "Not enough diamonds";
        var group = TipGroup("Tips");
        var label = group.GetComponentInChildren<Text>()!;
        Manager.ShowTips("UI_NeedDiamond");
        Assert.Equal("Not enough diamonds", label.text);
        Assert.Equal(0f, group.alpha);
        Frames(3, 0.1f);
        Assert.Equal(1f, group.alpha, 3);
        Frames(16, 0.1f);             // 1.9 s
        Assert.Equal(1f, group.alpha, 3);
        Frames(2, 0.1f);              // 2.1 s: fading out
        Assert.InRange(group.alpha, 0.01f, 0.99f);

        // Asked for while the first tip fades out, so the alpha must drop to 0 at once and the
        // timing start afresh from this call.
        Manager.ShowTips("UI_Missing");
        Assert.Equal("*UI_Missing*", label.text);
        Assert.Equal(0f, group.alpha);
        Frames(3, 0.1f);
        Assert.Equal(1f, group.alpha, 3);
        Frames(16, 0.1f);             // 1.9 s into the new tip: the first tip's fade-out is gone
        Assert.Equal(1f, group.alpha, 3);
        Frames(2, 0.1f);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Frames(3, 0.1f);
        Assert.Equal(0f, group.alpha, 3);
    }

    [Fact]
    public void Mission_tip_shows_title_and_body_and_fades_out_one_and_a_half_seconds_after_the_call()
    {
        var loc = LocalizationManger();
        loc.Language["Tips_GoalAchieved"] = "目标达成！";
        loc.Language["Mission_StartGame"] = "打开游戏";
        var group = TipGroup("MissionTips");
        Manager.ShowMissionTips("Tips_GoalAchieved", "Mission_StartGame");
        var box = group.transform.Find("Box")!;
        Assert.Equal("目标达成！", box.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("打开游戏", box.Find("Body")!.gameObject.GetComponent<Text>()!.text);
        // Times count from the call: full at 1.4 s, fading at 1.6 s and gone at 1.9 s.
        Frames(14, 0.1f);             // 1.4 s
        Assert.Equal(1f, group.alpha, 3);
        Frames(2, 0.1f);
        Assert.InRange(group.alpha, 0.01f, 0.99f);
        Frames(3, 0.1f);
        Assert.Equal(0f, group.alpha, 3);
    }

    private static Updraft.Game.Data.Localization.LocalizationManger LocalizationManger() => Updraft.Game.Data.Localization.LocalizationManger.Inst;
}
