/*
 * Plays through the skin panel with simulated taps and swipes against a small skin table and a
 * known archive. Each step is checked in several places: the panel's widgets, the archive in
 * memory, sometimes the saved file or the analytics events, and the look LooksManager currently
 * applies. Browsing only previews a skin, while buying or selecting changes the archive; closing
 * brings back the look stored there. The name slides out and back in after a step, so tests run
 * about 40 frames before reading settled widgets.
 */
using System.Numerics;
using System.Text.Json;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Tables;
using Updraft.Game.Looks;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class SelectSkinPanelTests : PanelTest
{
    // Role skins 1, 3 and 4 between scene skins, so the panel must pick its type out of the table order.
    private const string Skins = """
        Id,SkinType,Key,SkinName,PriceValue
        0,Scene,Default,Skin_Scene_Default,0
        1,Role,Default,Skin_Role_Default,0
        2,Scene,Sunset,Skin_Scene_Sunset,300
        3,Role,Ember,Skin_Role_Ember,200
        4,Role,Frost,Skin_Role_Frost,400
        5,Scene,Glacier,Skin_Scene_Glacier,600
        """;

    /// <summary>
    /// Runs after PanelTest's constructor has loaded the shipped tables and a new archive, and
    /// replaces the skins with the table above. Only the two free skins, 0 and 1, are owned, and
    /// each is the selection of its type.
    /// </summary>
    public SelectSkinPanelTests()
    {
        TableDataManager.Inst.LoadSkinsFromText(Skins);
        var g = Archive.GlobaData!;
        g.UnlockSkinIds.Clear();
        g.UnlockSkinIds.AddRange(new[] { 0, 1 });
        g.LastSelectRoleSkin = 1;
        g.LastSelectSceneSkin = 0;
        Looks = new GameObject("Looks").AddComponent<LooksManager>();
    }

    private readonly LooksManager Looks;

    private static GlobaData Globa => Archive.GlobaData!;

    /// <summary>
    /// Hides the panel below and returns after the fade-in, so taps work straight away.
    /// </summary>
    private SelectSkinPanel Open(SkinType type) => OpenPanel<SelectSkinPanel>(SelectSkinPanel.PanelName, true, type);

    private static GameObject Part(SelectSkinPanel p, string path) => UiInput.Widget(p.gameObject, path);
    private static bool Shown(SelectSkinPanel p, string path) => Part(p, path).activeSelf;
    private static string Label(SelectSkinPanel p, string path) => Part(p, path).GetComponent<Text>()!.text;
    private static string Name(SelectSkinPanel p) => Label(p, "Bottom/SkinName");
    /// <summary>
    /// Horizontal offset of the name: 0 at rest, negative while it leaves to the left after a
    /// forward step, positive when it leaves to the right or comes in from there.
    /// </summary>
    private static float NameX(SelectSkinPanel p) => Part(p, "Bottom/SkinName").transform.localPosition.X;

    // The middle of the screen is the swipe pad: no button sits there.
    private static readonly Vector2 Middle = new(360, 700);

    [Fact]
    public void Role_panel_lists_its_type_in_table_order_and_opens_on_the_selected_skin()
    {
        var p = Open(SkinType.Role);
        Assert.Equal(new[] { 1, 3, 4 }, p.skinDatas.Select(s => s.Id));
        // currentIndex counts within the filtered list and is not a skin id: ids 1, 3 and 4 have
        // indexes 0, 1 and 2.
        Assert.Equal(0, p.currentIndex);
        Assert.Equal("Characters", Label(p, "Header/Title"));
        Assert.Equal("Hopper", Name(p));
        Assert.False(Shown(p, "PreviousButton"));
        Assert.True(Shown(p, "NextButton"));
        // Skin 1 is owned and selected, so of the three bottom states only the "selected" text may
        // show.
        Assert.True(Shown(p, "Bottom/SelectedText"));
        Assert.False(Shown(p, "Bottom/UnlockButton"));
        Assert.False(Shown(p, "Bottom/SelectButton"));
        Assert.False(Shown(p, "LockedMark"));
        // Single also proves that one opening writes exactly one event.
        var e = Assert.Single(AnalyticsEvents());
        Assert.Equal("SkinPanel", e.name);
        Assert.Equal("Role", e.attributes["Type"]);

        // The selection is read when the panel opens, so it has to be closed and opened again. Id
        // 4 then leads to index 2, the last, where only the way back is offered.
        Globa.LastSelectRoleSkin = 4;
        UIManager.Close(SelectSkinPanel.PanelName);
        Frames(2);
        var again = Open(SkinType.Role);
        Assert.Equal(2, again.currentIndex);
        Assert.True(Shown(again, "PreviousButton"));
        Assert.False(Shown(again, "NextButton"));
    }

    [Fact]
    public void A_locked_skin_shows_its_name_its_price_and_the_lock()
    {
        var p = Open(SkinType.Role);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        Assert.Equal("Ember", Name(p));
        Assert.True(Shown(p, "LockedMark"));
        Assert.Equal("Locked", Label(p, "LockedMark/Label"));
        // The price appears twice, in the price field and on the unlock button, and both must
        // agree with the table.
        Assert.Equal("200", Label(p, "Bottom/Price/Number"));
        Assert.True(Shown(p, "Bottom/UnlockButton"));
        Assert.Equal("200", Label(p, "Bottom/UnlockButton/Number"));
        Assert.False(Shown(p, "Bottom/SelectButton"));
        Assert.False(Shown(p, "Bottom/SelectedText"));
    }

    [Theory]
    [InlineData(71f, 0f, 0)]      // just short of a tenth of the 720-pixel width
    [InlineData(-71f, 30f, 0)]
    [InlineData(-72f, 0f, 1)]     // a tenth to the left: forward
    [InlineData(-300f, -200f, 1)] // the vertical part plays no role
    [InlineData(300f, 0f, -1)]    // to the right: back
    public void A_swipe_steps_only_once_it_covers_a_tenth_of_the_screen_width(float dx, float dy, int step)
    {
        Globa.LastSelectRoleSkin = 3;       // in the middle, so both directions can move
        var p = Open(SkinType.Role);
        // At 720 pixels wide the threshold is 72. A move of -72 steps from index 1 to 2 and shows
        // Frost; a move of -71 stays at 1 with Ember.
        UiInput.Drag(Middle, Middle + new Vector2(dx, dy), steps: 3);
        Frames(40);
        Assert.Equal(1 + step, p.currentIndex);
        Assert.Equal(new[] { "Hopper", "Ember", "Frost" }[1 + step], Name(p));
    }

    [Fact]
    public void Next_pressed_twice_quickly_completes_the_first_slide_at_once_and_plays_the_second_in_full()
    {
        var p = Open(SkinType.Role);
        // The point is taken once and used for both taps, so the second needs no new lookup while
        // the slide is running.
        var next = UiInput.PointOf(Part(p, "NextButton"));
        UiInput.TapAt(next);
        Frames(3);
        Assert.InRange(NameX(p), -1079f, -1f);       // the first slide is on its way out to the left

        UiInput.TapAt(next);                      // the button is still there: skin 3 of 3 is not shown yet
        // The index moves on with the tap itself, not at the end of the slide, so two quick taps
        // advance two skins.
        Assert.Equal(2, p.currentIndex);
        Assert.Equal("Frost", Name(p));                // the first slide's end ran at once, with the new skin
        Frames(8);                                     // ~0.15 s into the second slide
        Assert.InRange(NameX(p), -1079f, -1f);
        Frames(12);                                    // past 0.3 s: the name has come round to the right side
        Assert.True(NameX(p) > 0f);
        Assert.Equal("Frost", Name(p));
        Frames(20);                                    // 0.6 s: in place
        // The last argument is a precision of two decimals, which allows for rounding in the
        // slide.
        Assert.Equal(0f, NameX(p), 2);
        Assert.Equal("Frost", Name(p));
        Assert.False(Shown(p, "NextButton"));
    }

    [Fact]
    public void At_either_end_the_slide_plays_for_the_same_skin()
    {
        var p = Open(SkinType.Role);
        // Called directly because a hidden button cannot be tapped. The index stays at 0 instead
        // of going below it, yet the slide still plays.
        p.OnPreviousBtnClick();       // the button is hidden at the first skin; a swipe still asks
        Frames(5);
        Assert.Equal(0, p.currentIndex);
        Assert.True(NameX(p) > 1f);   // a step back leaves to the right
        Frames(40);
        Assert.Equal("Hopper", Name(p));
        Assert.Equal(0f, NameX(p), 2);
    }

    [Fact]
    public void Buying_with_exactly_enough_diamonds_leaves_none_and_selects_the_skin()
    {
        // Skin 3 costs 200, so this is the lowest balance that can buy it; the next test uses 199.
        Globa.Diamond = 200;
        var p = Open(SkinType.Role);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        UiInput.Tap(UiInput.Widget(p.gameObject, "Bottom/UnlockButton"));

        Assert.Equal(0, Globa.Diamond);
        Assert.Contains(3, Globa.UnlockSkinIds);
        Assert.Equal(3, Globa.LastSelectRoleSkin);
        Assert.False(Shown(p, "Bottom/UnlockButton"));
        Assert.False(Shown(p, "Bottom/SelectButton"));
        Assert.True(Shown(p, "Bottom/SelectedText"));
        Assert.False(Shown(p, "LockedMark"));
        // Reads the file while the panel is still open: the purchase must be written at once, not
        // on closing.
        var saved = JsonDocument.Parse(File.ReadAllText(ArchiveFile)).RootElement.GetProperty("GlobaData");
        Assert.Equal(0, saved.GetProperty("Diamond").GetInt32());
        Assert.Equal(3, saved.GetProperty("LastSelectRoleSkin").GetInt32());
        // Opening the panel logged an event too, so the purchase is picked out by name; Single
        // rejects a purchase that was logged twice.
        var buy = AnalyticsEvents().Single(e => e.name == "BuySkin");
        Assert.Equal("3", buy.attributes["SkinId"]);
    }

    [Fact]
    public void Buying_with_too_few_diamonds_shows_the_tip_and_changes_nothing()
    {
        Globa.Diamond = 199;
        var p = Open(SkinType.Role);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        UiInput.Tap(UiInput.Widget(p.gameObject, "Bottom/UnlockButton"));
        // Gives the tip time to fade in past half opacity, which is checked below.
        Frames(10);

        Assert.Equal(199, Globa.Diamond);
        Assert.DoesNotContain(3, Globa.UnlockSkinIds);
        // Skin 3 is on display, but the stored selection stays at 1 because the purchase did not
        // go through.
        Assert.Equal(1, Globa.LastSelectRoleSkin);
        Assert.True(Shown(p, "Bottom/UnlockButton"));
        // The tip hangs under the panel manager and not under the skin panel, so it is looked up
        // there.
        var tip = Manager.transform.Find("Tips")!.gameObject;
        Assert.Equal("Not enough diamonds", tip.GetComponentInChildren<Text>()!.text);
        Assert.True(tip.GetComponent<CanvasGroup>()!.alpha > 0.5f);
        Assert.DoesNotContain(AnalyticsEvents(), e => e.name == "BuySkin");
    }

    [Fact]
    public void An_owned_skin_is_selected_with_its_button_and_a_bought_one_is_only_logged()
    {
        // Skin 4 is made owned without a purchase, which gives the state "owned but not selected"
        // when the panel reaches it.
        Globa.UnlockSkinIds.Add(4);
        var p = Open(SkinType.Role);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        Assert.True(Shown(p, "Bottom/SelectButton"));
        Assert.Equal("400", Label(p, "Bottom/Price/Number"));   // owned skins still show their price
        UiInput.Tap(UiInput.Widget(p.gameObject, "Bottom/SelectButton"));
        Assert.Equal(4, Globa.LastSelectRoleSkin);
        Assert.True(Shown(p, "Bottom/SelectedText"));
        Assert.False(Shown(p, "Bottom/SelectButton"));

        // Taken before the call, so the last check shows that unlocking an owned skin costs
        // nothing.
        int diamonds = Globa.Diamond;
        using var log = new LogCapture();
        // Called directly on a skin that is already owned: it logs an error and leaves the
        // diamonds alone.
        p.OnUnlockBtnClick();
        Assert.Contains("已购买", log.Errors);
        Assert.Equal(diamonds, Globa.Diamond);
    }

    [Fact]
    public void Closing_fades_out_then_closes_and_shows_the_panel_below_again()
    {
        var below = OpenPanel<TestPanel>("A", true);
        var p = Open(SkinType.Scene);
        Assert.False(below.IsShow);
        Assert.Equal("Scenes", Label(p, "Header/Title"));
        UiInput.Tap(UiInput.Widget(p.gameObject, "BackButton"));
        // Five frames are too few for the fade-out, so the panel is still registered; after twenty
        // more it is gone and the panel below is back.
        Frames(5);
        Assert.NotNull(UIManager.GetPanel(SelectSkinPanel.PanelName));
        Frames(20);
        Assert.Null(UIManager.GetPanel(SelectSkinPanel.PanelName));
        Assert.True(below.IsShow);
    }

    [Fact]
    public void Previewing_a_locked_scene_skin_then_closing_restores_the_selected_looks()
    {
        var p = Open(SkinType.Scene);
        Assert.Equal("Default", Looks.CurrentMapLookKey);
        // A scene preview is applied within the tap's own frames, so no wait for the name's slide
        // is needed.
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Assert.Equal("Sunset", Looks.CurrentMapLookKey);        // shown at once, not saved
        Assert.True(Shown(p, "LockedMark"));
        Assert.Equal(0, Globa.LastSelectSceneSkin);
        // Browsing scenes must leave the character look alone; the two types are previewed
        // separately.
        Assert.Equal("Default", Looks.CurrentCharacterLookKey);

        UiInput.Tap(UiInput.Widget(p.gameObject, "BackButton"));
        // The stored look returns with the tap, before the fade-out is over, and the check after
        // the fade shows that closing does not undo it.
        Assert.Equal("Default", Looks.CurrentMapLookKey);
        Frames(25);
        Assert.Null(UIManager.GetPanel(SelectSkinPanel.PanelName));
        Assert.Equal("Default", Looks.CurrentMapLookKey);
    }

    [Fact]
    public void Role_browsing_previews_the_character_and_a_bought_skin_stays_after_closing()
    {
        Globa.Diamond = 1000;
        var p = Open(SkinType.Role);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        Assert.Equal("Ember", Looks.CurrentCharacterLookKey);
        // Buying also selects Ember, so the next step previews Frost over a stored selection that
        // is no longer the default.
        UiInput.Tap(UiInput.Widget(p.gameObject, "Bottom/UnlockButton"));
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Frames(40);
        Assert.Equal("Frost", Looks.CurrentCharacterLookKey);  // locked, previewed only
        Assert.Equal("Default", Looks.CurrentMapLookKey);

        UiInput.Tap(UiInput.Widget(p.gameObject, "BackButton"));
        Frames(25);
        // Closing goes back to the selection stored now, not to the look that was active when the
        // panel opened.
        Assert.Equal("Ember", Looks.CurrentCharacterLookKey);  // the bought and selected one
        Assert.Equal(3, Globa.LastSelectRoleSkin);
    }

    [Fact]
    public void Closing_every_panel_at_once_still_ends_the_preview()
    {
        var p = Open(SkinType.Scene);
        UiInput.Tap(UiInput.Widget(p.gameObject, "NextButton"));
        Assert.Equal("Sunset", Looks.CurrentMapLookKey);
        // CloseAll does not go through the back button, so ending the preview must also work when
        // the panel is simply removed. The frame after it lets the deferred destruction run.
        UIManager.CloseAll();
        Frames(1);
        Assert.Equal("Default", Looks.CurrentMapLookKey);
    }
}
