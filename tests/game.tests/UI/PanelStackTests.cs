/*
 * Checks how UIManager opens, hides, re-shows and closes panels. The test panels append their
 * callbacks to the shared list TestPanel.Calls, so a test can compare the exact callback order
 * with the names in Stack, listed from the bottom up. Tests interested only in closing clear that
 * list once their panels are open. Stack changes take effect within the call, while fades and
 * object destruction need Frames to run the engine on. The later tests cover OnOpen arguments,
 * input during the fade, the battle camera and the shared diamond bar.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class PanelStackTests : UiGameTest
{
    [Fact]
    public void Opening_an_open_panel_returns_it_unchanged()
    {
        var a = UIManager.Open("A", true, "first");
        UIManager.Open("B", false, "b");
        // A is below B here, yet it is neither raised to the top nor handed "second": the order
        // stays A, B and no third OnOpen is recorded.
        var again = UIManager.Open("A", true, "second");
        Assert.Same(a, again);
        Assert.Equal(new[] { "A", "B" }, Stack);
        Assert.Equal(new[] { "A.OnOpen(string first)", "B.OnOpen(string b)" }, TestPanel.Calls);
    }

    [Fact]
    public void Hiding_open_then_close_reshows_the_panel_below()
    {
        var a = UIManager.Open("A", true, "a")!;
        // The true argument hides the panel that was on top, which deactivates its whole object
        // and not just its flag.
        var b = UIManager.Open("B", true, "b")!;
        Assert.False(a.IsShow);
        Assert.False(a.gameObject.activeSelf);
        UIManager.Close("B");
        Assert.True(a.IsShow);
        Assert.True(a.gameObject.activeSelf);
        // The order is part of the contract: A hides before B receives OnOpen, and B gets OnClose
        // before A is shown again.
        Assert.Equal(new[] { "A.OnOpen(string a)", "A.OnHide", "B.OnOpen(string b)", "B.OnClose", "A.OnReShow" }, TestPanel.Calls);
        Assert.Equal(new[] { "A" }, Stack);
        // Close takes B off the stack at once, but its object is destroyed later, so a frame has
        // to run before the check.
        Frames(1);
        Assert.False(Updraft.Platform.Core.Object.IsAlive(b.gameObject));
    }

    [Fact]
    public void A_panel_opened_over_without_hiding_leaves_the_one_below_alone()
    {
        var a = UIManager.Open("A", true, "a")!;
        // With false, A stays shown, so closing B has nothing to re-show and no A.OnReShow may
        // appear.
        UIManager.Open("B", false, "b");
        Assert.True(a.IsShow);
        UIManager.Close("B");
        Assert.Equal(new[] { "A.OnOpen(string a)", "B.OnOpen(string b)", "B.OnClose" }, TestPanel.Calls);
    }

    [Fact]
    public void Closing_from_the_middle_keeps_the_rest_in_order()
    {
        UIManager.Open("A", true, "a");
        UIManager.Open("B", true, "b");
        UIManager.Open("C", true, "c");
        TestPanel.Calls.Clear();
        // B lies hidden between A and C. Removing it must not re-show A, because C is still on
        // top.
        UIManager.Close("B");
        Assert.Equal(new[] { "A", "C" }, Stack);
        Assert.Equal(new[] { "B.OnClose" }, TestPanel.Calls);
        Assert.False(Panel("A").IsShow);
        UIManager.Close();                 // empty name: the top one
        // A was hidden by B, which is gone by now; it is still re-shown once C's closing leaves it
        // on top.
        Assert.Equal(new[] { "B.OnClose", "C.OnClose", "A.OnReShow" }, TestPanel.Calls);
        Assert.True(Panel("A").IsShow);
    }

    [Fact]
    public void Close_on_an_empty_stack_and_of_an_unknown_panel_do_nothing()
    {
        using var log = new LogCapture();
        UIManager.Close("");
        UIManager.Close(null);
        UIManager.Close("Nope");
        UIManager.CloseAll();
        Assert.Empty(Stack);
        // Lines, not just Errors, must be empty: these four calls are to be silent.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void CloseAll_closes_from_the_top_down()
    {
        UIManager.Open("A", true, "a");
        UIManager.Open("B", true, "b");
        UIManager.Open("C", false, "c");
        TestPanel.Calls.Clear();
        UIManager.CloseAll();
        Assert.Empty(Stack);
        Assert.Empty(Manager.panelDic);
        // Each close re-shows a hidden panel that ends up on top: A, which B had hidden.
        Assert.Equal(new[] { "C.OnClose", "B.OnClose", "A.OnReShow", "A.OnClose" }, TestPanel.Calls);
    }

    [Fact]
    public void OnOpen_is_picked_by_the_runtime_types_of_the_arguments()
    {
        UIManager.Open("A", true, 3, "x");
        UIManager.Open("B", true, (Action<bool>)(_ => { }));
        UIManager.Open("C", true, 2.5f);          // no OnOpen(float): skipped silently
        // C leaves no OnOpen entry, but it still hides B and takes its place on the stack, so a
        // missing overload does not stop the opening.
        Assert.Equal(new[] { "A.OnOpen(int 3, string x)", "A.OnHide", "B.OnOpen(callback)", "B.OnHide" }, TestPanel.Calls);
        Assert.Equal(new[] { "A", "B", "C" }, Stack);
    }

    [Fact]
    public void A_null_argument_logs_and_skips_OnOpen_but_the_panel_opens()
    {
        using var log = new LogCapture();
        // A bare null becomes the params array itself, whereas the next call passes an array that
        // contains a null. Both forms log one error and skip OnOpen.
        var a = UIManager.Open("A", true, null);
        var b = UIManager.Open("B", true, "b", null);
        Assert.NotNull(a);
        Assert.True(b!.IsShow);
        Assert.Equal(new[] { "参数NULL", "参数NULL" }, log.Errors);
        Assert.Equal(new[] { "A.OnHide" }, TestPanel.Calls);
    }

    [Fact]
    public void A_missing_template_is_logged_and_nothing_changes()
    {
        UIManager.Open("A", true, "a");
        // Capturing starts after A is open, so the errors belong to the failed opening alone.
        using var log = new LogCapture();
        Assert.Null(UIManager.Open("Missing", true, "x"));
        Assert.Contains(log.Errors, e => e.Contains("Assets/BundleAssets/UIPrefabs/Missing.prefab"));
        Assert.Equal(new[] { "A" }, Stack);
        // Hiding was requested, yet A still shows: a failed load must not touch the panel below.
        Assert.True(Panel("A").IsShow);
    }

    [Fact]
    public void A_panel_takes_input_only_after_its_fade_in_also_when_paused_and_after_a_reshow()
    {
        // A time scale of zero stops scaled time, so the fade has to advance on unscaled time for
        // a paused game's panels to become usable.
        Time.timeScale = 0f;
        var a = UIManager.Open("A", true, "a")!;
        var group = a.GetComponent<CanvasGroup>()!;
        var button = a.GetComponentInChildren<Button>()!;
        Assert.False(button.IsInteractable());
        Assert.Equal(0f, group.alpha);
        // After 0.2 s the panel is partly visible but still blocked; the third step, at 0.3 s,
        // completes the fade and turns input on.
        Frames(2, 0.1f);
        Assert.False(group.interactable);
        Assert.InRange(group.alpha, 0.1f, 0.99f);
        Frames(1, 0.1f);
        Assert.True(group.interactable);
        Assert.True(button.IsInteractable());
        Assert.Equal(1f, group.alpha);

        UIManager.Open("B", true, "b");
        // Hiding blocks input immediately, and the re-show below goes through the same wait:
        // blocked after 0.2 s, open after 0.3 s.
        Assert.False(group.interactable);
        UIManager.Close("B");
        Frames(2, 0.1f);
        Assert.False(button.IsInteractable());
        Frames(1, 0.1f);
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void A_hide_during_the_fade_in_is_not_undone_by_the_fade()
    {
        var a = UIManager.Open("A", true, "a")!;
        Frames(1, 0.1f);
        UIManager.Open("B", true, "b");
        // The 0.1 s before the hide left the fade unfinished. These 0.5 s would be enough to
        // complete it, so a fade that kept running would switch A's input back on.
        Frames(5, 0.1f);
        Assert.False(a.GetComponent<CanvasGroup>()!.interactable);
    }

    [Fact]
    public void During_a_run_the_panel_canvas_draws_through_the_play_camera()
    {
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var pm = new GameObject("Procedures").AddComponent<ProcedureManager>();
        pm.Init();

        var before = UIManager.Open("A", true, "a")!.GetComponent<Canvas>()!;
        Assert.Null(before.worldCamera);

        // The canvas opened before this has no camera; only the one opened while a battle is the
        // current procedure gets the main camera.
        pm.CurrentProcedure = new BattleProcedure();
        var during = UIManager.Open("B", true, "b")!.GetComponent<Canvas>()!;
        Assert.Same(cam, during.worldCamera);
        Assert.Equal(2f, during.planeDistance);
        Assert.Equal(RenderMode.ScreenSpaceCamera, during.renderMode);
    }

    [Fact]
    public void Panels_that_want_the_diamond_bar_hold_it_while_they_exist()
    {
        AddPanelTemplate("Bar1", assetBar: true);
        AddPanelTemplate("Bar2", assetBar: true);
        var bar = AssetPanel.Inst!;
        UIManager.Open("Bar1", true, "x");
        UIManager.Open("Bar2", true, "x");
        UIManager.Open("A", true, "x");
        // A was opened without the bar option and adds nothing, so three open panels count as two.
        Assert.Equal(2, bar._showTimes);
        UIManager.Close("Bar1");
        Assert.Equal(2, bar._showTimes);  // destruction runs at the end of the frame
        Frames(1);
        // Bar2 still counts although A hides it: the hold lasts as long as the panel exists, not
        // as long as it is visible.
        Assert.Equal(1, bar._showTimes);
    }
}
