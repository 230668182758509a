/*
 * Feeds key presses to the game and checks which panel button they press. The constructor marks
 * the Button of templates A and B as default before any panel opens; OpenWatched then opens a
 * panel and adds a listener that writes its name to _pressed, so that list tells which buttons
 * were pressed and in what order. The tests cover which panel answers, and how a fade-in, a
 * covering panel or the loading mask delays or drops a press.
 */
using System.Globalization;
using Updraft.Game.Core;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Input;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class PanelKeyTests : UiGameTest
{
    private readonly List<string> _pressed = new();

    public PanelKeyTests()
    {
        foreach (var name in new[] { "A", "B" })
            Templates[string.Format(CultureInfo.InvariantCulture, UIManager.Path, name)].transform.Find("Button")!.gameObject.AddComponent(new DefaultButton());
        new GameObject("Controls").AddComponent<DesktopControls>();
    }

    /// <summary>
    /// The listener belongs to the panel just opened, so a panel that is closed and opened again
    /// needs this call again.
    /// </summary>
    private void OpenWatched(string name)
    {
        UIManager.Open(name, true, name);
        UIManager.GetPanel(name)!.GetComponentInChildren<Button>()!.onClick.AddListener(() => _pressed.Add(name));
    }

    private static void Enter() => Tap(Key.Enter);

    /// <summary>
    /// Feeding the key does not press anything yet; the frame that follows lets the controls act on
    /// it.
    /// </summary>
    private static void Tap(Key key)
    {
        Input.Feed.TapKey(key);
        Frames(1);
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_top_panel_only_once_it_takes_input()
    {
        OpenWatched("A");
        OpenWatched("B");
        // Still fading in: its buttons take no input yet.
        Enter();
        Assert.Empty(_pressed);

        Frames(30);
        Enter();
        Assert.Equal(new[] { "B" }, _pressed);

        UIManager.Close("B");
        Frames(30);
        Enter();
        Assert.Equal(new[] { "B", "A" }, _pressed);

        // Nothing is pressed under the loading mask, nor with no key.
        Manager.ShowMask();
        Enter();
        Frames(5);
        Assert.Equal(2, _pressed.Count);
    }

    [Fact]
    public void A_panel_without_a_default_button_swallows_enter()
    {
        // C gets no default button, unlike A and B, so Enter must not fall through to A beneath
        // it.
        AddPanelTemplate("C");
        OpenWatched("A");
        UIManager.Open("C", true, "c");
        Frames(30);
        Enter();
        Assert.Empty(_pressed);
    }

    [Fact]
    public void Escape_presses_the_cancel_button_of_the_top_panel_and_nothing_else()
    {
        // B's button is now both default and cancel, while A's is just default, so Esc has nothing
        // to press on A.
        Templates[string.Format(CultureInfo.InvariantCulture, UIManager.Path, "B")].transform.Find("Button")!.gameObject.AddComponent(new CancelButton());
        OpenWatched("A");
        OpenWatched("B");
        UIManager.GetPanel("B")!.GetComponentInChildren<Button>()!.onClick.AddListener(() => UIManager.Close("B"));
        Frames(30);

        Tap(Key.Escape);
        Assert.Equal(new[] { "B" }, _pressed);
        Assert.Equal(new[] { "A" }, Stack);

        // A has no cancel button: Esc leaves it open (and, outside a run, pauses nothing).
        Frames(30);
        Tap(Key.Escape);
        Tap(Key.P);
        Assert.Equal(new[] { "A" }, Stack);
        Assert.Single(_pressed);
    }

    [Fact]
    public void Esc_during_a_fade_in_waits_for_its_end_and_is_dropped_when_the_panel_is_no_longer_on_top()
    {
        Templates[string.Format(CultureInfo.InvariantCulture, UIManager.Path, "B")].transform.Find("Button")!.gameObject.AddComponent(new CancelButton());
        OpenWatched("A");
        Frames(30);
        OpenWatched("B");
        Tap(Key.Escape);
        Assert.Empty(_pressed);
        Frames(30);
        Assert.Equal(new[] { "B" }, _pressed);
        Frames(30);
        Assert.Single(_pressed);   // one press per Esc

        // Another panel opened over it before its fade ended: the waiting press is dropped.
        UIManager.Close("B");
        Frames(30);
        OpenWatched("B");
        Tap(Key.Escape);
        AddPanelTemplate("C");
        UIManager.Open("C", true, "c");
        Frames(30);
        // B is on top again and gets ample time, so a press that had merely been delayed would
        // show up here.
        UIManager.Close("C");
        Frames(30);
        Assert.Single(_pressed);

        // The loading mask came over it: dropped as well.
        UIManager.Close("B");
        Frames(30);
        OpenWatched("B");
        Tap(Key.Escape);
        // Makes sure the mask arrives while the press is still waiting; once the fade-in is over,
        // this case would no longer be tested.
        Assert.True(UIManager.GetPanel("B")!.IsFadingIn);
        Manager.ShowMask();
        Frames(30);
        Manager.HideMask();
        Frames(30);
        Assert.Single(_pressed);
    }
}
