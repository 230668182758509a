/*
 * Covers three kinds of running state: the counted pause that stops game time, the drag that turns
 * pointer travel into a distance in world units, and the difficulty read from a curve as game time
 * passes. The full drag test needs an archive with a sensitivity and a camera tagged MainCamera in
 * place before it feeds positions. The difficulty test steps frames of a quarter of a second, so
 * four frames make one second of game time.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Game.Tests.Core;

public class PauseInputDifficultyTests : CoreTest
{
    [Fact]
    public void PauseCounterHoldsTimeUntilEveryPauseIsReleasedAndNeverGoesNegative()
    {
        var tm = TimeManager.Inst;
        tm.Pause();
        tm.Pause();
        tm.UnPause();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(tm.IsPause);
        tm.UnPause();
        Assert.Equal(1f, Time.timeScale);

        // An unmatched release keeps the counter at 0, so one pause freezes time again.
        tm.UnPause();
        Assert.Equal(0, tm.PauseTimes);
        tm.Pause();
        Assert.Equal(0f, Time.timeScale);
    }

    private static Camera MainCamera()
    {
        var go = new GameObject("Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -20);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Projects a point on the plane z = 0 to a pixel column, so the tests can reason in world
    /// units yet feed the pixels that the input expects.
    /// </summary>
    private static float ScreenXOf(Camera cam, float worldX) => cam.WorldToScreenPoint(new Vector3(worldX, 0, 0)).X;

    private static void UseSensitivity(float s)
    {
        var data = ArchiveData.NewArchiveData();
        data.SettingData!.Sensitivity = s;
        ArchiveManager.Inst.SetArchiveForTests(data);
    }

    [Fact]
    public void DragIsScaledBySensitivityAndConsumedThroughTheAnchor()
    {
        TableDataManager.Inst.LoadMissionsFromText("Id\n");
        UseSensitivity(2f);
        var cam = MainCamera();
        var input = InputManager.Inst;

        input.SetMouseIsDown(true);
        input.SetMouseDownX(ScreenXOf(cam, 1f));
        input.SetMousePosition(ScreenXOf(cam, 2f));
        // The pointer is one world unit from the anchor, and (2 - 1) * 2 = 2.
        Assert.Equal(2f, input.GetMouseDeltaValue(), 3);

        // Consuming 2 moves the anchor by 2 / sensitivity = 1 world unit, from 1 to 2, where it
        // meets the pointer.
        input.ResetMouseDeltaValue(2f);
        Assert.Equal(2f, input._mouseDownWordPos, 3);
        Assert.Equal(0f, input.GetMouseDeltaValue(), 3);

        // Partly consumed, then released: the rest is still there for the character to work off.
        input.SetMousePosition(ScreenXOf(cam, 4f));
        // The delta is (4 - 2) * 2 = 4. Taking 1 moves the anchor to 2.5, which leaves (4 - 2.5) *
        // 2 = 3.
        input.ResetMouseDeltaValue(1f);
        input.SetMouseIsDown(false);
        Assert.Equal(3f, input.GetMouseDeltaValue(), 3);

        // A new press re-anchors at the press point.
        input.SetMouseIsDown(true);
        input.SetMouseDownX(ScreenXOf(cam, -3f));
        input.SetMousePosition(ScreenXOf(cam, -3f));
        Assert.Equal(0f, input.GetMouseDeltaValue(), 3);
    }

    [Fact]
    public void WithoutACameraThereIsNoDrag()
    {
        UseSensitivity(2f);
        InputManager.Inst.SetMousePosition(500f);
        Assert.Equal(0f, InputManager.Inst.GetMouseDeltaValue());
    }

    [Fact]
    public void DifficultyFollowsTheCurveOverUnpausedGameTimeAndRestartsFromZero()
    {
        var root = new GameObject("Root");
        var cdm = root.AddComponent<CommonDataManager>();
        cdm.difficultyCurve = AnimationCurve.Linear(0f, 0f, 1f, 0.8f);
        // Frames that pass before the timer starts must not count.
        Frames(3, 0.25f);
        Assert.Equal(0f, cdm.GetCurrentDifficulty);

        cdm.StartDifficultyTimer();
        // 90 seconds reach 0.4, half of the curve's end value, so the whole curve spans 180
        // seconds.
        Frames(90 * 4, 0.25f);
        Assert.Equal(0.4f, cdm.GetCurrentDifficulty, 3);

        // Paused game time does not count.
        Time.timeScale = 0f;
        Frames(40, 0.25f);
        Assert.Equal(0.4f, cdm.GetCurrentDifficulty, 3);
        Time.timeScale = 1f;

        Frames(90 * 4, 0.25f);
        Assert.Equal(0.8f, cdm.GetCurrentDifficulty, 3);
        // Far beyond the 180 seconds the value stays at the curve's end.
        Frames(100 * 4, 0.25f);
        Assert.Equal(0.8f, cdm.GetCurrentDifficulty, 3);

        // Unlike a frozen time scale, this drops the value to 0, and the next start counts from
        // the beginning: 45 of 180 seconds give 0.8 / 4 = 0.2.
        cdm.PauseDifficultyTimer();
        Assert.Equal(0f, cdm.GetCurrentDifficulty);
        cdm.StartDifficultyTimer();
        Frames(45 * 4, 0.25f);
        Assert.Equal(0.2f, cdm.GetCurrentDifficulty, 3);
    }

    [Fact]
    public void StaticDifficultyNeedsARootComponent()
    {
        Assert.Equal(0f, CommonDataManager.GetDifficulty());
        // The override is honoured even with no component in the scene.
        CommonDataManager.Override = 0.7f;
        Assert.Equal(0.7f, CommonDataManager.GetDifficulty());
    }
}
