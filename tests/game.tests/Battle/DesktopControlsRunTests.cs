/*
 * Feeds keys, gamepad and window focus into Input.Feed and checks what a real run makes of them:
 * steering, firing the hook, pausing and closing panels. Input is read when frames run, so each
 * press is followed by at least one frame before anything is checked. Esc acts on the topmost
 * panel, which DesktopControls.TopPanelName reports, and it takes effect only once that panel
 * accepts input; this is why many steps wait for a fade. One test replaces the settings panel by a
 * minimal one, the others use the real panels.
 */
using Updraft.Game.Battle;
using Updraft.Game.Core;
using Updraft.Game.Player;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>The desktop's keys and gamepad in a real run, through the input feed.</summary>
public sealed class DesktopControlsRunTests : RunTest
{
    private static float X => Character.transform.position.X;

    /// <summary>
    /// A press only lies in the feed until a frame runs, so the tap includes that frame.
    /// </summary>
    private static void Tap(Key key)
    {
        Input.Feed.TapKey(key);
        Frames(1);
    }

    /// <summary>Enter on the menu: its start button, as a click would.</summary>
    private static void EnterRun()
    {
        Tap(Key.Enter);
        // The run begins after the menu's exit slide, not on the key press itself.
        Seconds(MainPanel.ExitTime + 0.1f);
        Assert.Equal(BattleProcedure.RunState.Running, Procedure.State);
    }

    // A stand-in for the in-run settings panel: one full-screen close button marked as the cancel button.
    private void UseSettingPanelStandIn()
    {
        var t = GameObject.CreateTemplate("SettingPanel");
        t.AddComponent(new Canvas());
        t.AddComponent(new PanelBase());
        var close = t.AddTemplateChild("Close");
        var rt = new RectTransform();
        rt.Stretch();
        close.AddComponent(rt);
        close.AddComponent(new Image());
        close.AddComponent(new Button());
        close.AddComponent(new CancelButton());
        // Put under the real panel's name, so that pausing opens this one; it has to be in place
        // before the first pause.
        Templates["SettingPanel"] = t;
    }

    [Fact]
    public void Enter_starts_the_run_and_keys_and_the_stick_steer_the_character_at_a_steady_rate()
    {
        EnterRun();
        Seconds(0.5f);
        float x0 = X;
        Input.Feed.SetKey(Key.Right, true);
        Seconds(0.5f);
        Input.Feed.SetKey(Key.Right, false);
        // The bounds allow for the start-up and the lead. At a rate of 10 units a second, for
        // example, half a second would have to move the character at least 3.5 units and at most 5
        // plus MaxLead and 0.1.
        float moved = X - x0;
        // Half a second at the steady rate, less the character's own start-up.
        Assert.InRange(moved, DesktopControls.SteerRate * 0.5f * 0.7f, DesktopControls.SteerRate * 0.5f + DesktopControls.MaxLead + 0.1f);

        // Let go: it stops within the short lead.
        float released = X;
        Seconds(0.5f);
        // The small negative bound allows a slight settling back, while anything beyond the lead
        // would mean the key still steers.
        Assert.InRange(X - released, -0.05f, DesktopControls.MaxLead + 0.05f);

        float x1 = X;
        Input.Feed.SetKey(Key.A, true);
        Seconds(0.3f);
        Input.Feed.SetKey(Key.A, false);
        Assert.True(X < x1 - 2f, $"A moved from {x1} to {X}");

        Seconds(0.3f);
        float x2 = X;
        // The pad is reported as present before its stick is moved.
        Input.Feed.SetGamepadPresent(true);
        Input.Feed.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        Seconds(0.3f);
        Input.Feed.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        Assert.True(X > x2 + 2f, $"the stick moved from {x2} to {X}");
    }

    /// <summary>
    /// Key.None is no key here: it selects the case of the gamepad's south button, so that three
    /// inputs share one test.
    /// </summary>
    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.W)]
    [InlineData(Key.None)]
    public void Up_W_and_the_gamepads_south_button_fire_the_hook(Key key)
    {
        StartRun();
        var hook = Character.hookController!;
        Assert.Equal(HookController.HookStates.idle, hook.hookState);
        Input.Feed.SetGamepadPresent(true);
        if (key == Key.None) Input.Feed.TapGamepadButton(GamepadButton.South);
        else Input.Feed.TapKey(key);
        Frames(2);
        Assert.NotEqual(HookController.HookStates.idle, hook.hookState);
    }

    [Fact]
    public void Esc_P_and_a_lost_focus_pause_a_run_into_the_settings_panel_and_esc_closes_it_again()
    {
        UseSettingPanelStandIn();
        StartRun();
        Assert.False(Cursor.visible);

        // Each pass ends with the panel closed and the run going on, so every trigger meets the
        // same starting state.
        foreach (var trigger in new Action[] { () => Tap(Key.Escape), () => Tap(Key.P), () => { Input.Feed.SetFocused(false); Frames(1); } })
        {
            trigger();
            Assert.NotNull(UIManager.GetPanel("SettingPanel"));
            Assert.Equal("SettingPanel", DesktopControls.TopPanelName());
            Frames(1);
            Assert.True(Cursor.visible);
            // Matters after the third trigger, which took the focus away; the two key presses left
            // it alone.
            Input.Feed.SetFocused(true);

            // The panel's cancel button is pressed: here it closes the panel.
            UIManager.GetPanel("SettingPanel")!.GetComponentInChildren<Button>()!.onClick.AddListener(() => UIManager.Close("SettingPanel"));
            // Esc would otherwise fall into the fade-in and be held back, and the panel would
            // still be there at the next check.
            Seconds(PanelBase.FadeTime + 0.05f);
            Tap(Key.Escape);
            Assert.Null(UIManager.GetPanel("SettingPanel"));
            Assert.Equal("BattlePanel", DesktopControls.TopPanelName());
            Frames(1);
            Assert.False(Cursor.visible);
        }

        // Over the game-over panel and back in the menu nothing pauses: no run is being played.
        Die();
        // The run has ended, so P has nothing to pause, although a panel of the run is still on
        // screen.
        Tap(Key.P);
        Assert.Null(UIManager.GetPanel("SettingPanel"));
        BackToMenu();
        Tap(Key.Escape);
        Tap(Key.P);
        Assert.Null(UIManager.GetPanel("SettingPanel"));
    }

    // A player who opens a panel and presses Esc at once means to close it: the press waits for the fade-in,
    // as a click would, and then closes the panel.
    [Fact]
    public void Esc_pressed_while_a_panel_still_fades_in_closes_it_once_the_fade_ends()
    {
        // The third value is the time until the panel opens. Three panels open over the menu at
        // once, while the skin panel comes only after the menu's exit slide.
        foreach (var (button, panel, wait) in new[]
        {
            ("Top/SettingBtn", SettingPanel.PanelName, 0f),
            ("Right/MissionBtn", MissionPanel.PanelName, 0f),
            ("Left/RecordsBtn", RecordsPanel.PanelName, 0f),
            ("Left/SceneBtn", SelectSkinPanel.PanelName, MainPanel.ExitTime + 0.05f),
        })
        {
            UiInput.Tap("MainPanel", button);
            Seconds(wait);
            var opened = UIManager.GetPanel(panel);
            // Guards the test itself: if the fade were already over, Esc would close the panel
            // directly and the waiting would go unchecked.
            Assert.True(opened != null && opened.IsFadingIn, $"{button}: {panel} is not fading in");
            Tap(Key.Escape);
            Assert.True(UIManager.GetPanel(panel) != null, $"{panel} closed before it took input");
            // Long enough for the rest of the fade-in, the held press and the whole fade-out.
            Seconds(PanelBase.FadeTime + PanelBase.FadeTime + 0.1f);
            Assert.True(UIManager.GetPanel(panel) == null, $"Esc during the fade-in left {panel} open");
            // The menu may have to slide back in before the next button can be tapped.
            Seconds(MainPanel.EnterTime + 0.2f);
            Assert.Equal("MainPanel", DesktopControls.TopPanelName());
        }

        // In a run: Esc pauses, and a second Esc right away resumes.
        StartRun();
        Tap(Key.Escape);
        Assert.NotNull(UIManager.GetPanel(SettingPanel.PanelName));
        Tap(Key.Escape);
        // Both fades must run on although the pause has stopped the game's time scale, or the
        // panel would never close.
        Seconds(PanelBase.FadeTime + PanelBase.FadeTime + 0.1f);
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        Assert.Equal("BattlePanel", DesktopControls.TopPanelName());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Esc_on_the_revive_offer_declines_it_once_the_decline_button_is_usable()
    {
        // The revive offer comes only when a rewarded advertisement is ready; without one, death
        // leads straight to the game-over panel.
        MakeReady(Updraft.Platform.Services.AdKind.Rewarded);
        StartRun();
        Die();
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));
        // Neither an Esc during its fade-in nor one after it declines before the decline button shows.
        Tap(Key.Escape);
        Seconds(0.5f);
        Tap(Key.Escape);
        Seconds(0.5f);
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));

        // With the two half seconds before it, this makes CloseDelay + CloseFade + 0.55 seconds
        // since the offer opened, so the decline button has fully appeared.
        Seconds(ResurrectionPanel.CloseDelay + ResurrectionPanel.CloseFade + 0.05f - 0.5f);
        Assert.NotNull(UIManager.GetPanel("ResurrectionPanel"));
        Tap(Key.Escape);
        // Time for the offer to go and the game-over panel to take its place.
        Frames(2);
        Assert.Null(UIManager.GetPanel("ResurrectionPanel"));
        Assert.NotNull(UIManager.GetPanel("GameOverPanel"));
    }

    /// <summary>
    /// Two panels lie on top of each other here, and each Esc may close only the upper one: first
    /// the about panel, then the settings. Only when the settings are gone does the time scale
    /// return to 1 and the cursor hide again.
    /// </summary>
    [Fact]
    public void Esc_pauses_into_the_shipped_settings_panel_closes_the_about_panel_above_it_then_the_settings_and_play_goes_on()
    {
        StartRun();
        Tap(Key.Escape);
        Assert.NotNull(UIManager.GetPanel("SettingPanel"));
        Frames(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Cursor.visible);

        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("SettingPanel", "Card/AboutButton");
        Assert.Equal("AboutUsPanel", DesktopControls.TopPanelName());
        // The about panel has its own fade-in, which Esc would have to wait for.
        Seconds(PanelBase.FadeTime + 0.05f);
        Tap(Key.Escape);
        Frames(1);
        Assert.Equal("SettingPanel", DesktopControls.TopPanelName());

        Seconds(PanelBase.FadeTime + 0.05f);
        Tap(Key.Escape);
        Seconds(PanelBase.FadeTime + 0.1f);
        Assert.Null(UIManager.GetPanel("SettingPanel"));
        Assert.Equal("BattlePanel", DesktopControls.TopPanelName());
        Assert.Equal(1f, Time.timeScale);
        Frames(1);
        Assert.False(Cursor.visible);
    }
}
