/*
 * Drives the real menu, settings and skin panels through button taps, starting from the main menu.
 * Seconds steps the game between a tap and its check, so that fades, the menu's exit and entry and
 * the camera's move have run out. The waits are built from the panels' own time constants plus a
 * small margin, so they follow when a duration is changed.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>The settings and skin panels inside the whole game: opened from the menu and the run with their
/// buttons, against the real battle procedure and camera.</summary>
public sealed class MenuPanelsInRunTests : RunTest
{
    [Fact]
    public void SettingsFromTheMenuHaveNoBackButtonAndFromARunTheyAbandonIt()
    {
        UiInput.Tap("MainPanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        Assert.False(UiInput.Widget(SettingPanel.PanelName, "Card/BackMainButton").activeSelf);
        UiInput.Tap(SettingPanel.PanelName, "Card/CloseButton");
        Seconds(PanelBase.FadeTime + 0.1f);
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        // PauseTimes is a count: zero or one passes, two or more fails.
        Assert.False(TimeManager.Inst.PauseTimes > 1);
        Seconds(MainPanel.EnterTime + 0.2f);

        StartRun();
        // Held now because Procedure gives a different object once the run is abandoned; the last
        // check compares the two.
        var run = Procedure;
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap("BattlePanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        Assert.True(TimeManager.Inst.IsPause);
        UiInput.Tap(SettingPanel.PanelName, "Card/BackMainButton");
        // No fade time is allowed here, unlike after the close button above: the panel must be
        // gone once the tap returns.
        Assert.Null(UIManager.GetPanel(SettingPanel.PanelName));
        WaitForMenu();
        Assert.NotSame(run, Procedure);     // a fresh play scene with a fresh menu
    }

    [Fact]
    public void TheRolePanelMovesTheCameraToTheCharacterAndBackAndTheScenePanelLeavesItAlone()
    {
        var cam = Procedure.BattleCamera!;
        var home = cam.transform.position;

        UiInput.Tap("MainPanel", "Left/SceneBtn");
        Seconds(MainPanel.ExitTime + SelectSkinPanel.CameraMoveTime + 0.1f);
        Assert.NotNull(UIManager.GetPanel(SelectSkinPanel.PanelName));
        // The wait covers a whole camera move, so one started by mistake would show; hence exact
        // equality, without a tolerance.
        Assert.Equal(home, cam.transform.position);
        Assert.True(cam.IsUpdatePosition);
        UiInput.Tap(SelectSkinPanel.PanelName, "BackButton");
        Seconds(PanelBase.FadeTime + MainPanel.EnterTime + 0.2f);

        UiInput.Tap("MainPanel", "Left/RoleBtn");
        Seconds(MainPanel.ExitTime + 0.05f);
        Assert.False(cam.IsUpdatePosition);
        Seconds(SelectSkinPanel.CameraMoveTime);
        Assert.True(Vector3.Distance(SelectSkinPanel.RoleCameraPosition, cam.transform.position) < 1e-3f);

        UiInput.Tap(SelectSkinPanel.PanelName, "BackButton");
        Seconds(SelectSkinPanel.CameraMoveTime / 2);
        Assert.False(cam.IsUpdatePosition);          // following again only once it is home
        Seconds(SelectSkinPanel.CameraMoveTime / 2 + 0.1f);
        Assert.True(Vector3.Distance(home, cam.transform.position) < 1e-3f);
        Assert.True(cam.IsUpdatePosition);
        Assert.True(UIManager.GetPanel("MainPanel")!.IsShow);
    }

    [Fact]
    public void EveryMenuButtonLeadsToItsPanel()
    {
        // Two buttons share SelectSkinPanel, so each round must close its panel, or one left open
        // would let the next round pass.
        foreach (var (button, panel) in new[] { ("Right/MissionBtn", MissionPanel.PanelName), ("Top/SettingBtn", SettingPanel.PanelName), ("Left/RoleBtn", SelectSkinPanel.PanelName), ("Left/SceneBtn", SelectSkinPanel.PanelName) })
        {
            UiInput.Tap("MainPanel", button);
            Seconds(MainPanel.ExitTime + PanelBase.FadeTime + 0.1f);
            Assert.True(UIManager.GetPanel(panel) != null, $"{button} opened no {panel}");
            UIManager.Close(panel);
            Seconds(MainPanel.EnterTime + 0.2f);
        }
    }
}
