/*
 * Covers choosing a language in the settings panel: labels change at once, the choice is stored,
 * and a later start respects it. Labels and choice marks are read by widget path. A restart is
 * imitated by reloading PlayerPrefs, resetting the LocalizationManger singleton and calling Init
 * in that order, so the new instance can only know what was stored. The last test changes the
 * language directly on the manager while the skin panel is open.
 */
using Updraft.Game.Data.Localization;
using Updraft.Game.UI;
using Updraft.Platform.Services;
using Updraft.Platform.UI;

namespace Updraft.Game.Tests.UI;

public class LanguageChoiceTests : PanelTest
{
    private static string Label(PanelBase p, string path) => UiInput.Widget(p.gameObject, path).GetComponent<Text>()!.text;

    private static bool Marked(SettingPanel p, string language) => UiInput.Widget(p.gameObject, $"Card/Lang{language}/Mark").activeSelf;

    [Fact]
    public void Choosing_a_language_relabels_open_and_hidden_panels_in_the_same_frame_and_persists()
    {
        // Opened first so that the settings panel covers it; a hidden panel has to be relabelled
        // as well.
        var missions = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        var settings = OpenPanel<SettingPanel>(SettingPanel.PanelName, true, false);
        Assert.Equal("Settings", Label(settings, "Card/Heading"));
        Assert.True(Marked(settings, "System"));

        var button = UiInput.PointOf(UiInput.Widget(settings.gameObject, "Card/LangChinese"));
        UiInput.MouseDown(button);
        UiInput.MouseUp(button);     // the choice is made in this frame: look before any other
        Assert.Equal("设置", Label(settings, "Card/Heading"));
        Assert.Equal("音乐", Label(settings, "Card/BgmLabel"));
        Assert.Equal("关闭", Label(settings, "Card/CloseButton/Label"));
        Assert.Equal("每日任务", Label(missions, "Card/Heading"));          // hidden below
        Assert.Equal("打开游戏", Label(missions, "Card/Rows/" + missions.Rows[0].gameObject.name + "/Name"));
        Assert.Equal("4小时后刷新任务", Label(missions, "Card/ResetTime")); // a formatted line, not a key
        // The path uses the row object's own name, so it holds whatever name the row has.
        var row = "Card/Rows/" + missions.Rows[0].gameObject.name;
        Assert.Equal("1/1", Label(missions, row + "/ProgressText"));   // numbers the panel wrote stay
        Assert.Equal("20", Label(missions, row + "/Claim/Amount"));
        Assert.True(Marked(settings, "Chinese"));
        Assert.False(Marked(settings, "System"));
        // Two keys are stored: the language itself and a flag saying that the player chose it.
        Assert.Equal((int)SystemLanguage.ChineseSimplified, PlayerPrefs.GetInt(LocalizationManger.GameLanguageKey));
        Assert.Equal(1, PlayerPrefs.GetInt(LocalizationManger.IsSetLanguageKey));

        // Next start: the choice holds although the system speaks English.
        PlayerPrefs.Reload();
        LocalizationManger.ResetInstance();
        LocalizationManger.Inst.Init();
        Assert.Equal("设置", LocalizationManger.Inst.GetText("UI_Settings"));
    }

    [Fact]
    public void Each_choice_shows_its_column_and_system_follows_the_system_language_again()
    {
        var settings = OpenPanel<SettingPanel>(SettingPanel.PanelName, true, false);
        var cases = new[]
        {
            ("Portuguese", "Configurações"),
            ("Japanese", "設定"),
            ("English", "Settings"),
            ("Chinese", "设置"),
        };
        foreach (var (language, heading) in cases)
        {
            UiInput.Tap(UiInput.Widget(settings.gameObject, $"Card/Lang{language}"));
            Assert.Equal(heading, Label(settings, "Card/Heading"));
            Assert.True(Marked(settings, language));
            // Exactly one mark may be active. The names are picked by index, so this array must
            // keep the order and length of LanguageChoices; an additional choice would run past
            // its end.
            Assert.Single(SettingPanel.LanguageChoices.Where((_, i) => UiInput.Widget(settings.gameObject, $"Card/Lang{new[] { "System", "Chinese", "English", "Portuguese", "Japanese" }[i]}/Mark").activeSelf));
        }

        // Set before the tap because choosing System reads it then. The loop ended on Chinese, so
        // the Japanese heading can only come from the system language.
        SystemInfo.LanguageOverride = SystemLanguage.Japanese;
        UiInput.Tap(UiInput.Widget(settings.gameObject, "Card/LangSystem"));
        Assert.Equal("設定", Label(settings, "Card/Heading"));
        Assert.True(Marked(settings, "System"));
        // Choosing System removes the flag, which is what lets the next start follow the system
        // language.
        Assert.False(PlayerPrefs.HasKey(LocalizationManger.IsSetLanguageKey));

        // With no explicit choice stored, a later start follows a changed system language.
        SystemInfo.LanguageOverride = SystemLanguage.Portuguese;
        PlayerPrefs.Reload();
        LocalizationManger.ResetInstance();
        LocalizationManger.Inst.Init();
        Assert.Equal("Configurações", LocalizationManger.Inst.GetText("UI_Settings"));
    }

    [Fact]
    public void A_language_change_keeps_the_prices_the_skin_panel_wrote()
    {
        var skins = OpenPanel<SelectSkinPanel>(SelectSkinPanel.PanelName, true, Updraft.Game.Data.Tables.SkinType.Role);
        skins.OnNextBtnClick();
        Frames(40);
        // Read before the change as well, to show that the panel had already written the price.
        Assert.Equal("200", Label(skins, "Bottom/Price/Number"));
        LocalizationManger.Inst.SetLanguage(SystemLanguage.Japanese);
        Assert.Equal("200", Label(skins, "Bottom/Price/Number"));
        Assert.Equal("200", Label(skins, "Bottom/UnlockButton/Number"));
        // The translated name and title prove that relabelling did run, so the numbers above
        // survived it and were not merely left unvisited.
        Assert.Equal("エンバー", Label(skins, "Bottom/SkinName"));
        Assert.Equal("キャラクター", Label(skins, "Header/Title"));
    }
}
