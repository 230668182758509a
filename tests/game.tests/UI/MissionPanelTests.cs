/*
 * Opens the mission panel against a prepared archive and clock, then checks what its rows, reset
 * line and claim button show and do. ThreeMissions gives three of the tests a day with one
 * reached, one unfinished and one collected mission; the other two clear the list or set the clock
 * themselves. This state has to be in place before OpenPanel, since the assertions follow right
 * after it. Label and StatusLabel find widgets by path, so renaming a widget breaks these tests.
 */
using System.Globalization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class MissionPanelTests : PanelTest
{
    private static MissionData Row(int id) => TableDataManager.Inst.MissionDatas[id];

    /// <summary>Today's list: "open the game" (reached), "score 500" (300 scored), "climb 50 m" (collected).</summary>
    private void ThreeMissions()
    {
        var m = Archive.MissionData!;
        m.MissionDatas.Clear();
        m.MissionDatas.AddRange(new[] { Row(1), Row(2), Row(3) });
        m.CompleteMissions.Clear();
        // Mission 3 is collected, so its row shows Claimed and no button, although the 60 m run
        // below also reaches its goal of 50 m.
        m.CompleteMissions.Add(3);
        Archive.StatisticsData!.AppStartTimes = 1;
        // One run dated now feeds two missions: 300 of 500 points gives a slider of 0.6, and 60 m
        // against a goal of 50 shows as 50/50, so progress is capped at the goal.
        Archive.StatisticsData.GameOverDatas.Add(new GameOverData { Score = 300, Height = 60f, Time = Now });
    }

    private static Text StatusLabel(MissionPanel_MissionPrefab row) => UiInput.Widget(row.gameObject, "Status").GetComponent<Text>()!;
    private static string Label(GameObject root, string path) => UiInput.Widget(root, path).GetComponent<Text>()!.text;

    [Fact]
    public void Rows_follow_the_day_list_with_progress_reward_button_and_status()
    {
        ThreeMissions();
        var panel = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);

        // The children are read from the scene rather than from panel.Rows, so a leftover template
        // row would raise the count.
        var rows = UiInput.Widget(panel.gameObject, "Card/Rows").transform.Children.Select(t => t.gameObject).ToList();
        Assert.Equal(3, rows.Count);                       // the template's placeholder is gone
        Assert.All(rows, r => Assert.NotNull(r.GetComponent<MissionPanel_MissionPrefab>()));

        var expected = new[]
        {
            // name, progress text, slider, button shown, status text, status colour
            ("Open the game", "1/1", 1f, true, "", Color.white),
            ("Score 500 in one run today", "300/500", 0.6f, false, "Not done yet", Color.white),
            ("Climb to 50 m today", "50/50", 1f, false, "Claimed", Color.green),
        };
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i].GetComponent<MissionPanel_MissionPrefab>()!;
            var (name, progress, slider, button, status, colour) = expected[i];
            Assert.Equal(name, Label(rows[i], "Name"));
            Assert.Equal(progress, Label(rows[i], "ProgressText"));
            Assert.Equal(slider, UiInput.Widget(rows[i], "Progress").GetComponent<Slider>()!.value, 3);
            Assert.Equal(button, row.ClaimButton!.gameObject.activeSelf);
            // The amount is checked against the table row of the mission this row holds, so a row
            // showing another mission's reward fails when the two differ.
            Assert.Equal(Row(row.MissionData.Id).RewardValue.ToString(CultureInfo.InvariantCulture), Label(rows[i], "Claim/Amount"));
            Assert.Equal(status, StatusLabel(row).text);
            Assert.Equal(colour, StatusLabel(row).color);
        }
        // Rows are stacked top-down without overlapping.
        for (int i = 1; i < rows.Count; i++)
            Assert.True(UiInput.RectOf(rows[i]).yMax <= UiInput.RectOf(rows[i - 1]).yMin);
    }

    [Fact]
    public void A_day_without_missions_shows_an_empty_panel()
    {
        Archive.MissionData!.MissionDatas.Clear();
        // Capturing starts before the panel opens, so an error logged while it builds its empty
        // list is caught.
        using var log = new LogCapture();
        var panel = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        Assert.Empty(panel.Rows);
        Assert.Equal(0, UiInput.Widget(panel.gameObject, "Card/Rows").transform.childCount);
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { "ShowMissionPanel" }, AnalyticsEvents().Select(e => e.name));
    }

    /// <summary>
    /// The hours shown are 24 minus the current hour, with the minutes ignored: 23:40 gives 1, 0:05
    /// gives 24 and 12:00 gives 12.
    /// </summary>
    [Theory]
    [InlineData(23, 40, "Missions reset in 1 h")]
    [InlineData(0, 5, "Missions reset in 24 h")]
    [InlineData(12, 0, "Missions reset in 12 h")]
    public void Reset_line_counts_the_hours_to_local_midnight_and_holds_while_paused(int hour, int minute, string shown)
    {
        Now = new DateTime(2021, 6, 3, hour, minute, 0, DateTimeKind.Local);
        Updraft.Game.Core.TimeManager.Inst.Pause();   // behind the main menu the game is paused
        var panel = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        Assert.Equal(shown, Label(panel.gameObject, "Card/ResetTime"));

        // The clock moves on but the line must hold while paused: 12:00 becomes 14:00, and 12 h
        // stays until time runs again and 10 h appears.
        Now = Now.AddHours(2);
        Frames(120);
        Assert.Equal(shown, Label(panel.gameObject, "Card/ResetTime"));

        // Once time runs again the line follows the clock within a second.
        Updraft.Game.Core.TimeManager.Inst.UnPause();
        Frames(61);
        Assert.Equal($"Missions reset in {24 - Now.Hour} h", Label(panel.gameObject, "Card/ResetTime"));
    }

    [Fact]
    public void Claiming_pays_the_reward_once_and_reopening_shows_it_claimed()
    {
        ThreeMissions();
        int before = Archive.GlobaData!.Diamond;
        var panel = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        var row = panel.Rows[0];
        // The point is taken while the button is active, because the claim hides it and the second
        // tap has to land on the same spot.
        var claimAt = UiInput.PointOf(row.ClaimButton!.gameObject);

        UiInput.TapAt(claimAt);
        Assert.Equal(before + 20, Archive.GlobaData.Diamond);
        Assert.False(row.ClaimButton.gameObject.activeSelf);
        Assert.Equal("Claimed", StatusLabel(row).text);
        Assert.Equal(Color.green, StatusLabel(row).color);
        Assert.Contains(1, Archive.MissionData!.CompleteMissions);
        // The file is read while the panel is still open, so the claim must have been saved at
        // once and not on closing.
        Assert.Contains("\"Diamond\":" + (before + 20), File.ReadAllText(ArchiveFile));

        // A second press where the button was changes nothing.
        UiInput.TapAt(claimAt);
        Assert.Equal(before + 20, Archive.GlobaData.Diamond);
        // The list also holds 3 from ThreeMissions; this overload counts just the entries equal to
        // 1, so a claim stored twice fails.
        Assert.Single(Archive.MissionData.CompleteMissions, 1);

        // The button itself pressed again (before a refresh could hide it) is refused by the archive.
        row.OnBtnClick();
        Assert.Equal(before + 20, Archive.GlobaData.Diamond);

        UiInput.Tap(UiInput.Widget(panel.gameObject, "Card/CloseButton"));
        Frames(2);
        // The old panel has to be gone, so that the reopened one takes its claimed state from the
        // archive and not from a kept row.
        Assert.Null(UIManager.GetPanel(MissionPanel.PanelName));
        var again = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        Assert.False(again.Rows[0].ClaimButton!.gameObject.activeSelf);
        Assert.Equal("Claimed", StatusLabel(again.Rows[0]).text);
        Assert.Equal(Color.green, StatusLabel(again.Rows[0]).color);
    }

    [Fact]
    public void Claimed_diamonds_fly_from_where_the_main_camera_shows_the_claim_button()
    {
        ThreeMissions();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new System.Numerics.Vector3(0f, 3f, -15f);
        var cam = camera.AddComponent<Camera>();
        var seen = new List<System.Numerics.Vector3>();
        // Registered before the tap that raises the event. The handler keeps the position and
        // drops the first argument.
        Updraft.Game.Core.EventManager.AddEvent<int, System.Numerics.Vector3>(Updraft.Game.Core.EventName.OnDiamondChange, (v, p) => seen.Add(p));
        var panel = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        var at = UiInput.PointOf(panel.Rows[0].ClaimButton!.gameObject);
        UiInput.TapAt(at);
        // One claim must raise the event once. Its world position, projected back through the same
        // camera, must land within half a pixel of the tapped point on both axes.
        var shown = cam.WorldToScreenPoint(Assert.Single(seen));
        Assert.Equal(at.X, shown.X, 0.5f);
        Assert.Equal(at.Y, shown.Y, 0.5f);
    }
}
