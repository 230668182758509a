/*
 * Drives the daily course from its switch in the settings to a flight beside the ghost. The switch
 * changes only the setting; the new course comes as a new BattleProcedure once the settings panel
 * is closed. The tests therefore keep the old procedure to tell the two apart, and read Procedure
 * again afterwards. The ghost and the height marker are there only after a run has been flown, so
 * two of the tests fly one and go back to the menu before they look for them.
 */
using System.Globalization;
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Battle.Replay;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Tests.UI;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.Battle;

/// <summary>The daily course switch of the settings, the day's best flying along as a ghost and the line at the
/// best height.</summary>
public sealed class DailyCourseTests : RunTest
{
    /// <summary>
    /// Flips the setting rather than setting it, so a second call turns the daily course off again.
    /// It has to start from the menu, waits out the panel's fade before tapping the switch, and
    /// leaves the panel open for the caller to close.
    /// </summary>
    private static void SwitchDailyCourse()
    {
        UiInput.Tap("MainPanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        UiInput.Tap(SettingPanel.PanelName, "Card/DailyCourse");
        Frames(1);
    }

    /// <summary>
    /// The new course is recognised by reference: a BattleProcedure that is not the old one. The
    /// wait gives up after 600 frames, so a course that never changes fails in the checks that
    /// follow instead of hanging the run.
    /// </summary>
    private static void CloseSettingsAndWaitForTheNewCourse(BattleProcedure old)
    {
        UiInput.Tap(SettingPanel.PanelName, "Card/CloseButton");
        for (int i = 0; i < 600 && !(ProcedureManager.Inst?.CurrentProcedure is BattleProcedure p && !ReferenceEquals(p, old)); i++) Frames(1);
        WaitForMenu();
    }

    [Fact]
    public void The_switch_is_off_at_first_and_turning_it_on_gives_the_menu_the_day_s_course()
    {
        Assert.False(DailyCourse.Enabled);
        Assert.Equal(0, Replays.CourseDay);
        var first = Procedure;

        SwitchDailyCourse();
        Assert.True(DailyCourse.Enabled);
        Assert.True(UiInput.Widget(SettingPanel.PanelName, "Card/DailyCourseOn").activeSelf);
        Assert.False(UiInput.Widget(SettingPanel.PanelName, "Card/DailyCourseOff").activeSelf);
        // The course stays while the panel is open.
        Seconds(1f);
        Assert.Same(first, Procedure);

        CloseSettingsAndWaitForTheNewCourse(first);
        // Read once, so the day and the seed are worked out from the same date.
        var today = ArchiveManager.Today;
        Assert.Equal(DailyCourse.DayOf(today), Replays.CourseDay);
        Assert.Equal(DailyCourse.SeedFor(today), Replays.CourseSeed);
        // Nobody has flown it today: no ghost yet.
        Assert.Null(Procedure.Ghost);

        // Off again: a course of its own.
        var daily = Procedure;
        SwitchDailyCourse();
        Assert.False(DailyCourse.Enabled);
        CloseSettingsAndWaitForTheNewCourse(daily);
        Assert.Equal(0, Replays.CourseDay);
    }

    [Fact]
    public void The_day_s_best_flies_along_its_recorded_path_touching_nothing_and_the_best_height_is_marked()
    {
        Assert.Null(Procedure.BestMarker);
        var first = Procedure;
        SwitchDailyCourse();
        CloseSettingsAndWaitForTheNewCourse(first);
        // One run is all that has been flown that day, so the day's best must have the outcome of
        // the last run.
        PilotOneRun();
        var best = Replays.DayBest(Replays.CourseDay);
        Assert.NotNull(best);
        Assert.Equal(Replays.LastRun!.Outcome, best!.Outcome);
        BackToMenu();

        // Taken only after the return to the menu, because the ghost belongs to the procedure that
        // shows the finished run's course again.
        var ghost = Procedure.Ghost;
        Assert.NotNull(ghost);
        Assert.Equal(best.Track.Count, ghost!.Track!.Count);
        Assert.Equal(best.Track[best.Track.Count - 1], ghost.Track[ghost.Track.Count - 1]);
        Assert.Empty(ghost.GetComponentsInChildren<Collider2D>());
        var marker = Procedure.BestMarker;
        Assert.NotNull(marker);
        Assert.Equal(Stats.GetMaxHeight(), marker!.Height);
        Assert.Equal(marker.Height, marker.transform.position.Y);
        Assert.Empty(marker.GetComponentsInChildren<Collider2D>());

        // Before the start it waits at the start of its path, then follows it by run time.
        Assert.Equal(best.Track[0], Flat(ghost.transform.position));
        StartRun();
        Seconds(2f);
        // The expected point is sampled at the procedure's own run time, not at 2 seconds, so it
        // does not matter how much run time StartRun had already used.
        Assert.True(best.Track.TrySample(Procedure.RunTime, out var expected));
        Assert.Equal(expected, Flat(ghost.transform.position));
        Assert.True(ghost.transform.position.Z > 0f, "the ghost is drawn behind the course");

        // Following the path and recording the run's own, frame after frame, allocate nothing.
        float t = Procedure.RunTime;
        // Both calls are made once before the measurement, so that one-time costs of a first call
        // are not counted.
        ghost.Follow(t, 1f / 60f);
        Replays.OnRunFrame(t, Procedure.CharacterController!.transform.position);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 600 steps of 1/60 second cover ten seconds of run time, with a new position for the
        // recorder in each step.
        for (int i = 1; i <= 600; i++)
        {
            ghost.Follow(t + i / 60f, 1f / 60f);
            Replays.OnRunFrame(t + i / 60f, new Vector3(i * 0.01f, i * 0.1f, 0f));
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The course's name tags are written when the course is built; a language picked in the settings over
    // that course must reach them as it reaches every other label.
    [Fact]
    public void The_ghost_and_best_height_tags_follow_a_language_switch()
    {
        var first = Procedure;
        SwitchDailyCourse();
        CloseSettingsAndWaitForTheNewCourse(first);
        StartRun();
        // The run needs some flight before it ends, so that the next menu has a path for the ghost
        // and a height to mark.
        TouchProp(JumpPath);
        Seconds(1.5f);
        Die();
        BackToMenu();
        var ghost = Procedure.Ghost;
        var marker = Procedure.BestMarker;
        Assert.NotNull(ghost);
        Assert.NotNull(marker);
        Text Tag(GameObject owner, string name) => UiInput.Widget(owner, name + "/Tag/Label").GetComponent<Text>()!;
        // The tag shows whole units, rounded down: a height of 12.7 reads 12.
        string height = MathF.Floor(marker!.Height).ToString(CultureInfo.InvariantCulture);

        UiInput.Tap("MainPanel", "Top/SettingBtn");
        Seconds(PanelBase.FadeTime + 0.05f);
        // English comes last, so that it too is a real switch away from another language.
        foreach (var (button, language) in new[] { ("Chinese", SystemLanguage.ChineseSimplified), ("Portuguese", SystemLanguage.Portuguese), ("English", SystemLanguage.English) })
        {
            UiInput.Tap(SettingPanel.PanelName, $"Card/Lang{button}");
            Frames(1);
            var loc = LocalizationManger.Inst;
            Assert.Equal(language, loc.CurrentLanguageType);
            Assert.Equal(loc.GetText(RunGhost.LabelKey), Tag(ghost!.gameObject, "GhostLabel").text);
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, loc.GetText(BestHeightMarker.LabelKey), height), Tag(marker.gameObject, "BestHeightLabel").text);
        }
    }

    /// <summary>
    /// Drops the depth, since the ghost is drawn behind the course and its Z differs from the
    /// recorded path, which has only X and Y.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
