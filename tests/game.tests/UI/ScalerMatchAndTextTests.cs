/*
 * Covers two helpers of the game's canvases. The first test checks that canvas scalers match the
 * width up to an aspect of 0.57 and the height above it, both on a managed panel and on a plain
 * canvas. The others check UIText, which turns a key into the text of a Text component; they build
 * it with Label as a template and instantiate that, then drive language changes through the
 * Language table and the OnUpdateLanguage event.
 */
using Updraft.Game.Core;
using Updraft.Game.Data.Localization;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class ScalerMatchAndTextTests : UiGameTest
{
    [Theory]
    [InlineData(720, 1280, 0f)]   // 9:16 (0.5625) matches the width
    [InlineData(720, 1200, 1f)]   // 9:15 (0.6) matches the height
    [InlineData(1080, 1920, 0f)]
    [InlineData(1200, 1600, 1f)]  // 3:4
    [InlineData(570, 1000, 0f)]   // exactly 0.57 is not wider
    public void Panels_and_plain_canvases_match_width_or_height_by_aspect(int w, int h, float expected)
    {
        // The size is set before either canvas exists, so both pick their match while being
        // created.
        Screen.SetResolution(w, h, false);
        var panel = UIManager.Open("A", true, "a")!;
        Assert.Equal(expected, panel.GetComponent<CanvasScaler>()!.matchWidthOrHeight);

        var t = GameObject.CreateTemplate("Hud");
        // Starts at 0.5, which is neither expected result, so a scaler that is left untouched
        // fails the test.
        t.AddComponent(new CanvasScaler { matchWidthOrHeight = 0.5f });
        t.AddComponent(new UIAutoCanvasScaler());
        var hud = Updraft.Platform.Core.Object.Instantiate(t);
        Assert.Equal(expected, hud.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }

    /// <summary>
    /// Returns the live copy, not the template. With withText false the template has no Text, so
    /// UIText has to supply one itself.
    /// </summary>
    private static UIText Label(bool translate, bool upper, string key, bool withText = true)
    {
        var t = GameObject.CreateTemplate("Label");
        if (withText) t.AddComponent(new Text());
        var ui = new UIText { Translate = translate, IsUseUppercase = upper };
        t.AddComponent(ui);
        ui.text = key; // on a template: stores the key (the label has no live object yet)
        var copy = Updraft.Platform.Core.Object.Instantiate(t);
        return copy.GetComponent<UIText>()!;
    }

    [Fact]
    public void UIText_shows_the_translation_or_the_plain_string_optionally_upper_case()
    {
        LocalizationManger.Inst.Language["UI_Back"] = "Back";
        Assert.Equal("Back", Label(true, false, "UI_Back").Te.text);
        Assert.Equal("BACK", Label(true, true, "UI_Back").Te.text);
        Assert.Equal("ui_back", Label(false, false, "ui_back").Te.text);
        Assert.Equal("UI_BACK", Label(false, true, "ui_back").Te.text);
        // A key missing from the table appears between asterisks instead of as an empty label.
        Assert.Equal("*UI_None*", Label(true, false, "UI_None").Te.text);
        var label = Label(true, false, "UI_Back");
        // Reading text gives back the key, not the translation shown; the label needs the key to
        // translate again later.
        Assert.Equal("UI_Back", label.text);
    }

    [Fact]
    public void UIText_adds_its_label_when_the_object_has_none()
    {
        LocalizationManger.Inst.Language["UI_Back"] = "Back";
        var ui = Label(true, false, "UI_Back", withText: false);
        var text = ui.GetComponent<Text>();
        Assert.NotNull(text);
        // Te has to be the component found on the object, not a second one that is never drawn.
        Assert.Same(text, ui.Te);
        Assert.Equal("Back", text!.text);
    }

    [Fact]
    public void UIText_refreshes_on_language_change_until_destroyed()
    {
        var loc = LocalizationManger.Inst;
        loc.Language["UI_Back"] = "返回";
        var live = Label(true, false, "UI_Back");
        var gone = Label(true, false, "UI_Back");
        Assert.Equal("返回", live.Te.text);
        // Keeps the Text itself, so its content can be read after the object has been destroyed.
        var goneLabel = gone.Te;
        Updraft.Platform.Core.Object.Destroy(gone.gameObject);
        Frames(1);

        loc.Language["UI_Back"] = "Back";
        // Changing the table alone refreshes nothing; the event does. The live label follows it,
        // while the destroyed one keeps its old text because it no longer listens.
        EventManager.CallEvent(EventName.OnUpdateLanguage);
        Assert.Equal("Back", live.Te.text);
        Assert.Equal("返回", goneLabel.text);
        Assert.Same(goneLabel, gone.Te);

        live.Te.text = "scribbled";
        // This is the key the label already holds. Assigning it must still rewrite the Text, so
        // the setter may not return early on an equal key.
        live.text = "UI_Back";
        Assert.Equal("Back", live.Te.text);
    }
}
