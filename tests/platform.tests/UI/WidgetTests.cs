/*
 * Checks buttons, sliders and toggles through simulated pointer input, and event listeners through
 * copies of a template. A test builds the widget on an image, hooks a counter or list to its
 * event, creates the event system and then moves the mouse. It compares both the visible state and
 * the number of notifications, since a widget must neither miss a change nor report one twice.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.UI;

namespace Updraft.Platform.Tests.UI;

public class WidgetTests : UiTest
{
    /// <summary>
    /// The states get different greys, so the image's red channel tells which one is shown. The
    /// disabled colour also has an alpha of 0.5, which the fade check relies on.
    /// </summary>
    private static Button NewButton(GameObject parent, float x, float y, out Image img)
    {
        img = BoxImage(parent, "button", x, y, 100, 50);
        var b = img.gameObject.AddComponent<Button>();
        b.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        b.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        b.disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        return b;
    }

    [Fact]
    public void Button_looks_follow_hover_press_and_disable_and_clicks_only_while_interactable()
    {
        var canvas = NewCanvas();
        var group = canvas.AddComponent<CanvasGroup>();
        var button = NewButton(canvas, 0, 0, out var img);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        NewEventSystem();

        // Starts away from the button, so that the plain white look is seen before any hover.
        Mouse(500, 500, false);
        Assert.Equal(Color.white, img.EffectiveColor(1f));
        Mouse(50, 25, false);
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        Assert.Equal(0.9f, img.EffectiveColor(1f).r, 4);
        Mouse(50, 25, true);
        Assert.Equal(SelectionState.Pressed, button.currentState);
        Assert.Equal(0.5f, img.EffectiveColor(1f).r, 4);
        Mouse(50, 25, false);
        Assert.Equal(1, clicks);

        button.interactable = false;
        // The disabled colour's alpha is multiplied by the one passed in: 0.5 × 0.5 = 0.25. No
        // frame has run since the switch, so the look must change at once.
        Assert.Equal(0.25f, img.EffectiveColor(0.5f).a, 4);
        Click(50, 25);
        Assert.Equal(1, clicks);

        button.interactable = true;
        group.interactable = false;  // the whole canvas is frozen
        Click(50, 25);
        // A press from code must obey the group too, not just one from the pointer.
        button.Press();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentState);
        group.interactable = true;
        Click(50, 25);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Slider_takes_its_value_from_press_and_drag_within_its_range()
    {
        var canvas = NewCanvas();
        var go = BoxImage(canvas, "slider", 100, 0, 200, 40).gameObject;
        var fill = Box(go, "fill", 0, 0, 0, 0).GetComponent<RectTransform>()!;
        // Range and fill are set before the slider is attached, so it has them from the start.
        var slider = new Slider { minValue = 10, maxValue = 20, fillRect = fill };
        go.AddComponent(slider);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        NewEventSystem();

        Mouse(150, 20, true);               // a quarter across
        // The box spans x 100 to 300, so 150 is 50/200 = 0.25 of the way and the value 10 + 0.25 ×
        // 10 = 12.5. At 154 it is 0.27, giving 12.7.
        Assert.Equal(12.5f, slider.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.X, 3);
        Mouse(154, 20, true);               // drags move it from the first pixel
        Assert.Equal(12.7f, slider.value, 3);
        Mouse(900, 20, true);               // clamped at the end
        Mouse(900, 20, false);
        Assert.Equal(20f, slider.value);
        // Releasing at the same place reports nothing more, hence three values for four mouse
        // steps. Rounding hides float error in the sums.
        Assert.Equal(new[] { 12.5f, 12.7f, 20f }, values.Select(v => MathF.Round(v, 3)));

        slider.wholeNumbers = true;
        slider.value = 13.6f;
        Assert.Equal(14f, slider.value);
        slider.SetValueWithoutNotify(11f);
        // The fourth value is the 14 that 13.6 was rounded to; the silent setter adds none.
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        var canvas = NewCanvas();
        var box = BoxImage(canvas, "toggle", 0, 0, 50, 50).gameObject;
        var mark = BoxImage(box, "mark", 5, 5, 40, 40);
        // Leaves the box's own image as what the click hits, though the mark covers the point (25,
        // 25).
        mark.raycastTarget = false;
        var toggle = new Toggle { graphic = mark };
        box.AddComponent(toggle);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        NewEventSystem();

        // A new toggle is on without being told so, which makes the first click report false.
        Assert.True(toggle.isOn);
        Click(25, 25);
        Assert.False(toggle.isOn);
        Assert.False(mark.enabled);
        Click(25, 25);
        Assert.True(mark.enabled);
        toggle.SetIsOnWithoutNotify(false);
        // The silent setter leaves no third entry.
        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// Receives calls bound by method name; its counter lives in the instance, so it shows which
    /// copy was called.
    /// </summary>
    public class Target : Component
    {
        public int clicks;
        public float last;
        public void OnClicked() => clicks++;
        public void OnValue(float v) => last = v;
    }

    [Fact]
    public void Template_listeners_bind_by_name_and_each_copy_keeps_its_own_listeners()
    {
        var template = GameObject.CreateTemplate("Panel");
        var target = new Target();
        template.AddComponent(target);
        var btnNode = template.AddTemplateChild("Btn");
        var button = new Button();
        // The stored call points at the template's own target. Instantiating must redirect it to
        // the target inside the copy, or the clicks below would be counted on the template.
        button.onClick.calls.Add(new UIEventCall { target = target, method = nameof(Target.OnClicked) });
        button.onClick.calls.Add(new UIEventCall { target = target, method = "NoSuchMethod" });
        btnNode.AddComponent(button);

        var a = Updraft.Platform.Core.Object.Instantiate(template);
        var b = Updraft.Platform.Core.Object.Instantiate(template);
        int codeClicks = 0;
        a.transform.Find("Btn")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => codeClicks++);

        // Capturing starts after the copies are made, so the error it must hold is one logged from
        // here on, when the button is pressed.
        using var log = new LogCapture();
        a.transform.Find("Btn")!.gameObject.GetComponent<Button>()!.Press();
        Assert.Equal(1, a.GetComponent<Target>()!.clicks);
        Assert.Equal(0, b.GetComponent<Target>()!.clicks);
        Assert.Equal(0, target.clicks);
        // The code listener still runs although a stored call could not be bound.
        Assert.Equal(1, codeClicks);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMethod"));

        b.transform.Find("Btn")!.gameObject.GetComponent<Button>()!.Press();
        // A listener added to the first copy must not be shared with the second, so this count
        // stays at 1.
        Assert.Equal(1, codeClicks);
        Assert.Equal(1, b.GetComponent<Target>()!.clicks);
    }
}
