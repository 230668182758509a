/*
 * Checks which object receives pointer events, and in what order, by feeding fake mouse and touch
 * input and comparing the text log of a Recorder on the target. Pad makes such targets; Click,
 * Mouse, Touch and Lift from the fixture set the input and run a frame, in which the event system
 * turns it into handler calls. An event system must therefore exist before the first input. Mouse
 * events carry pointer id -1, touches the id they were fed with.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

// Inside the namespace, so that "Input" names the class rather than its namespace.
using Updraft.Platform.Input;

public class PointerEventTests : UiTest
{
    /// <summary>Logs every pointer event it gets, with the pointer id.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Entries stand in order of delivery, so comparing the whole list checks order as well as
        /// content. Only X is logged, so a vertical move shows up in no number.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.pointerId} {e.position.X}");
        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.pointerId} {e.position.X}");
        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.pointerId}");
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.pointerId} press {e.pressPosition.X}");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.pointerId} {e.position.X} d{e.delta.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.pointerId}");
    }

    /// <summary>
    /// The image gives the pad an area that can be hit; the recorder on the same object handles
    /// what hits it.
    /// </summary>
    private static Recorder Pad(GameObject canvas, string name, float x, float y, float w, float h)
    {
        var img = BoxImage(canvas, name, x, y, w, h);
        return img.gameObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Topmost_target_takes_the_press_across_siblings_and_canvases()
    {
        var back = NewCanvas("back", 0);
        var front = NewCanvas("front", 10);
        var under = Pad(back, "under", 0, 0, 720, 1280);
        var sibling1 = Pad(back, "first", 100, 100, 200, 200);
        var sibling2 = Pad(back, "second", 150, 150, 200, 200);
        var top = Pad(front, "top", 500, 500, 100, 100);
        NewEventSystem();

        Click(160, 160);   // both siblings: the later one is drawn on top
        Click(120, 120);   // only the first sibling
        Click(550, 550);   // the higher canvas
        Click(700, 10);    // only the full-screen one below
        Assert.Equal(new[] { "down -1 160", "up -1 160", "click -1" }, sibling2.Events);
        Assert.Equal(new[] { "down -1 120", "up -1 120", "click -1" }, sibling1.Events);
        Assert.Equal(3, top.Events.Count);
        // This pad lies under all four points, so three entries, one down, up and click, show that
        // the presses taken above it did not leak through.
        Assert.Equal(3, under.Events.Count);
    }

    /// <summary>
    /// The click at (20, 20) lands on the icon, which has no handler, and climbs to the pad, its
    /// parent. Were the overlay hit instead, the events would climb to the canvas and the pad's log
    /// would stay empty.
    /// </summary>
    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_skip_non_targets()
    {
        var canvas = NewCanvas();
        var pad = Pad(canvas, "pad", 0, 0, 400, 400);
        var label = BoxImage(pad.gameObject, "icon", 10, 10, 50, 50);  // a handler-less child
        var overlay = BoxImage(canvas, "overlay", 0, 0, 400, 400);
        overlay.raycastTarget = false;                                  // drawn on top, not hit
        NewEventSystem();
        Click(20, 20);
        Assert.Equal(new[] { "down -1 20", "up -1 20", "click -1" }, pad.Events);
        Assert.NotNull(label);
    }

    /// <summary>
    /// Deltas are counted per pointer from its own last position: finger 3 goes 100, 150, 170, 200
    /// and logs d50, d20, d30, although finger 7 comes and goes in between. A finger that stays
    /// still logs nothing in that frame.
    /// </summary>
    [Fact]
    public void Each_pointer_keeps_its_own_press_and_drag()
    {
        var canvas = NewCanvas();
        var pad = Pad(canvas, "pad", 0, 0, 720, 1280);
        NewEventSystem();

        Touch(3, 100, 500);
        Touch(3, 150, 500);           // past the drag threshold
        Input.Feed.SetTouch(7, new Vector2(600, 500));   // a second finger
        Engine.Frame(1f / 60f);
        Touch(3, 170, 500);
        Lift(7);
        Touch(3, 200, 900);
        Lift(3);

        // Finger 3 still gets a click after its drag, since it is lifted over the pad it pressed;
        // the order at release is up, click, end.
        Assert.Equal(new[]
        {
            "down 3 100",
            "begin 3 press 100", "drag 3 150 d50",
            "down 7 600",
            "drag 3 170 d20",
            "up 7 600", "click 7",
            "drag 3 200 d30",
            "up 3 200", "click 3", "end 3",
        }, pad.Events);
    }

    [Fact]
    public void Up_goes_to_the_pressed_object_and_click_only_when_released_over_it()
    {
        var canvas = NewCanvas();
        var a = Pad(canvas, "a", 0, 0, 100, 100);
        var b = Pad(canvas, "b", 200, 0, 100, 100);
        NewEventSystem();
        Mouse(50, 50, true);
        // Moves onto the other pad and releases within one frame.
        Mouse(250, 50, false);
        // The up is second to last because the jump of 200 pixels also started a drag, whose end
        // is logged after it.
        Assert.Equal("up -1 250", a.Events[^2]);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Events, e => e.StartsWith("up", StringComparison.Ordinal) || e.StartsWith("click", StringComparison.Ordinal));
    }

    [Fact]
    public void Canvas_group_that_does_not_block_lets_pointers_through_and_a_child_group_can_block_again()
    {
        var canvas = NewCanvas();
        var below = Pad(canvas, "below", 0, 0, 720, 1280);
        var panel = Box(canvas, "panel", 0, 0, 720, 1280);
        var group = panel.AddComponent<CanvasGroup>();
        var onPanel = Pad(panel, "onPanel", 0, 0, 300, 300);
        var island = Box(panel, "island", 400, 400, 100, 100);
        var islandGroup = island.AddComponent<CanvasGroup>();
        // Cuts the island off from the panel's group, so it goes on blocking when the panel stops.
        islandGroup.ignoreParentGroups = true;
        // Box makes only a rectangle, so the island needs an image of its own before a pointer can
        // hit it.
        var onIsland = island.AddComponent<Image>().gameObject.AddComponent<Recorder>();
        NewEventSystem();

        Click(100, 100);
        Assert.Single(onPanel.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        group.blocksRaycasts = false;
        // The same point now reaches the full-screen pad behind, while (450, 450) is still stopped
        // by the island. Each recorder must thus end with exactly one click.
        Click(100, 100);
        Click(450, 450);
        Assert.Single(onPanel.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.Single(below.Events, e => e.StartsWith("click", StringComparison.Ordinal));
        Assert.Single(onIsland.Events, e => e.StartsWith("click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_press_target_gets_nothing_more_and_nothing_fails()
    {
        var canvas = NewCanvas();
        var pad = Pad(canvas, "pad", 0, 0, 100, 100);
        NewEventSystem();
        using var log = new LogCapture();
        Mouse(50, 50, true);
        // Destruction is deferred: the pad lives through the next frame, in which the mouse stays
        // still so that no drag is logged. The later move and release then find their press target
        // gone. The recorder's list can still be read, as it is an ordinary object that this test
        // holds.
        Updraft.Platform.Core.Object.Destroy(pad.gameObject);
        Mouse(50, 50, true);   // gone at the end of this frame
        Mouse(60, 50, true);
        Mouse(60, 50, false);
        Assert.Equal(new[] { "down -1 50" }, pad.Events);
        Assert.Empty(log.Errors);
    }
}
