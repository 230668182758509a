using System.Collections;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;

namespace Updraft.Game.UI.Gallery;

/// <summary>Drives the UI gallery scene: over a paused 3D scene it loops through the loading mask, two
/// panels, the tip line and the mission tip, first in Chinese and then in English. It swaps the loaded
/// language column in memory only, so the player's language preference is left alone.</summary>
public sealed class UIGallery : Component
{
    public UIManager? uiManager;
    /// <summary>Column of the language table shown first (1 Chinese, 2 English).</summary>
    public int firstColumn = 1;

    protected override void Start()
    {
        LocalizationManger.Inst.Init();
        if (!IsAlive(uiManager)) uiManager = GetComponent<UIManager>();
        if (!IsAlive(uiManager)) { Log.Error("UIGallery: no UIManager"); return; }
        uiManager.Init();
        TimeManager.Inst.Pause();
        UseColumn(firstColumn);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        int column = firstColumn;
        while (true)
        {
            uiManager!.ShowMask(() =>
            {
                UIManager.Open("GalleryPanelA", true, "UI_Settings");
                uiManager.HideMask();
            });
            yield return new WaitForSecondsRealtime(0.9f);
            uiManager.ShowTips("UI_NeedDiamond");
            yield return new WaitForSecondsRealtime(0.1f);
            UIManager.Open("GalleryPanelB", false, "UI_Missions");
            uiManager.ShowMissionTips("Tips_GoalAchieved", "Mission_StartGame");
            yield return new WaitForSecondsRealtime(2.5f);
            UIManager.Close("GalleryPanelB");
            yield return new WaitForSecondsRealtime(0.5f);
            UIManager.Open("GalleryPanelB", true, "UI_Role");
            yield return new WaitForSecondsRealtime(1.5f);
            UIManager.Close();
            yield return new WaitForSecondsRealtime(0.5f);

            column = column == 1 ? 2 : 1;
            uiManager.ShowMask(() =>
            {
                UIManager.CloseAll();
                UseColumn(column);
                uiManager.HideMask();
            });
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Loads one column of the language table into the lookup map and refreshes every label.</summary>
    private static void UseColumn(int column)
    {
        var loc = LocalizationManger.Inst;
        var asset = ResourcesManager.GetAsset<Platform.Assets.TextAsset>(loc.LanguageCSVPath);
        if (asset == null) return;
        var rows = CsvTable.Parse(asset.text, loc.LanguageCSVPath);
        loc.Language.Clear();
        for (int i = 1; i < rows.Count; i++)
            if (rows[i].Length > column) loc.Language[rows[i][0]] = rows[i][column];
        EventManager.CallEvent(EventName.OnUpdateLanguage);
    }
}
