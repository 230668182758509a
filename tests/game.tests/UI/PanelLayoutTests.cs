/*
 * Opens panels and tips one after another in a given language and gathers layout problems as
 * texts. The constructor installs the probe as the shared drawer and fills the archive; each test
 * then calls Speak before it opens anything, and Look lets the screen settle, captures one frame
 * and returns what the probe found wrong. Problems pile up in a list that is asserted at the end,
 * so one run names the misfits of a language together instead of stopping at the first.
 */
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Data.Tables;
using Updraft.Game.Looks;
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Updraft.Platform.Services;

namespace Updraft.Game.Tests.UI;

/// <summary>The shipped menu panels in every language, measured with the shipped font in the 720 × 1280
/// layout: no label runs into another, off the screen, or half over a plate, a row or an icon, and none
/// fades into its plate.</summary>
public class PanelLayoutTests : PanelTest
{
    private readonly LayoutProbe _probe = new();

    public PanelLayoutTests()
    {
        // Capture hands the probe to the overlay itself; setting it here as well lets code that
        // measures text through the shared drawer use the same font widths.
        UiRendering.Drawer = _probe;
        new GameObject("Looks").AddComponent<LooksManager>();
        // A day with every mission of the table, progress on each kind, one reached and one collected.
        var stats = Archive.StatisticsData!;
        stats.AppStartTimes = 1;
        stats.GameOverDatas.Add(new GameOverData { Score = 1230, Height = 63.03527f, Time = Now });
        Archive.MissionData!.CompleteMissions.Add(1);
    }

    private void Speak(SystemLanguage language) => LocalizationManger.Inst.SetLanguage(language);

    private List<string> Look(string what)
    {
        // The fade-in has to be over: the probe skips texts with an alpha of 0.05 or less, and its
        // contrast check skips those below 0.9, so an early frame would hide problems.
        Frames(40);
        _probe.Capture();
        // Without this, an empty picture would pass as free of problems.
        Assert.NotEmpty(_probe.Texts);
        return _probe.Clashes(new Rect(0, 0, Screen.width, Screen.height)).Concat(_probe.FaintTexts()).Select(c => $"{what}: {c}").ToList();
    }

    [Theory]
    [MemberData(nameof(LayoutProbe.Languages), MemberType = typeof(LayoutProbe))]
    public void Missions_settings_and_about_fit_in_every_language(SystemLanguage language)
    {
        Speak(language);
        var problems = new List<string>();

        var missions = OpenPanel<MissionPanel>(MissionPanel.PanelName, false);
        // One row per mission of the table, so the fullest list is what gets measured.
        Assert.Equal(TableDataManager.Inst.MissionDatas.Count, missions.Rows.Count);
        problems.AddRange(Look("missions"));
        // Every row of the day lies on the card, above its close button.
        var card = UiInput.RectOf(UiInput.Widget(missions.gameObject, "Card"));
        var close = UiInput.RectOf(UiInput.Widget(missions.gameObject, "Card/CloseButton"));
        foreach (var row in missions.Rows)
        {
            var r = UiInput.RectOf(row.gameObject);
            // The y axis points up, so a row's bottom edge must not lie below the button's top
            // edge; touching is allowed. With the button's top at 100, a row starting at 99 fails
            // and one at 100 passes.
            if (r.yMin < close.yMax || r.yMax > card.yMax || r.xMin < card.xMin || r.xMax > card.xMax)
                problems.Add($"missions: the row of mission {row.MissionData.Id} at {r} leaves the card {card} or covers the close button {close}");
        }
        UIManager.Close(MissionPanel.PanelName);

        foreach (bool inRun in new[] { false, true })
        {
            OpenPanel<SettingPanel>(SettingPanel.PanelName, true, inRun);
            problems.AddRange(Look(inRun ? "settings in a run" : "settings"));
            UIManager.Close(SettingPanel.PanelName);
            // Lets the closed panel go before the same one is opened again.
            Frames(40);
        }

        OpenPanel<AboutUsPanel>(AboutUsPanel.PanelName, true);
        problems.AddRange(Look("about"));
        UIManager.Close(AboutUsPanel.PanelName);

        foreach (var notice in new[] { ArchiveManager.RestoredNotice, ArchiveManager.ResetNotice, ArchiveManager.UnreadNotice })
        {
            OpenPanel<NoticePanel>(NoticePanel.PanelName, false, NoticePanel.SaveTitle, notice);
            problems.AddRange(Look(notice));
            UIManager.Close(NoticePanel.PanelName);
            Frames(40);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(LayoutProbe.Languages), MemberType = typeof(LayoutProbe))]
    public void Every_mission_tip_and_the_shop_tip_fit_in_every_language(SystemLanguage language)
    {
        Speak(language);
        var problems = new List<string>();
        foreach (var mission in TableDataManager.Inst.MissionDatas.Values)
        {
            Manager.ShowMissionTips("Tips_GoalAchieved", mission.Name);
            problems.AddRange(Look($"tip of {mission.Name}"));
            // Gives this tip time to fade out, so the next one starts from an empty screen.
            Frames(200);
        }
        Manager.ShowTips("UI_NeedDiamond");
        problems.AddRange(Look("shop tip"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(LayoutProbe.Languages), MemberType = typeof(LayoutProbe))]
    public void Every_skin_of_both_shops_fits_in_every_language(SystemLanguage language)
    {
        Speak(language);
        var problems = new List<string>();
        foreach (var type in new[] { SkinType.Scene, SkinType.Role })
        {
            var panel = OpenPanel<SelectSkinPanel>(SelectSkinPanel.PanelName, true, type);
            for (int i = 0; i < panel.skinDatas.Count; i++)
            {
                problems.AddRange(Look($"{type} skin {panel.currentSkinData.Key}"));
                // No tap follows the last skin: with three skins there are three looks and two
                // taps.
                if (i + 1 < panel.skinDatas.Count) UiInput.Tap(UiInput.Widget(panel.gameObject, "NextButton"));
            }
            UIManager.Close(SelectSkinPanel.PanelName);
            Frames(40);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
