using System.Collections;

using Updraft.Game.Core;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Localization;
using Updraft.Game.Data.Tables;
using Updraft.Platform.Core;

namespace Updraft.Game.UI.Gallery;

/// <summary>Drives the panel showcase scene: brings up the services the menus need and opens the game's
/// panels one after another over a paused backdrop, so each can be looked at (and clicked) alone.
/// It works on the data folder's archive, like the game.</summary>
public sealed class PanelShowcase : Component
{
    public UIManager? uiManager;
    /// <summary>Frames each panel stays up (counted, so a screenshot after N frames always shows the same panel).</summary>
    public int framesEach = 180;
    /// <summary>Starting diamonds when the archive has fewer, so that buying can be tried.</summary>
    public int diamonds = 700;

    protected override void Start()
    {
        TableDataManager.Inst.Init();
        LocalizationManger.Inst.Init();
        if (!IsAlive(uiManager)) uiManager = GetComponent<UIManager>();
        if (!IsAlive(uiManager)) { Log.Error("PanelShowcase: no UIManager"); return; }
        uiManager.Init();
        ArchiveManager.Inst.Init();
        var g = ArchiveManager.Inst.ArchiveData?.GlobaData;
        if (g != null && g.Diamond < diamonds) g.Diamond = diamonds;
        TimeManager.Inst.Pause();
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            UIManager.Open(MissionPanel.PanelName, false);
            for (int i = 0; i < framesEach; i++) yield return null;
            UIManager.CloseAll();
            UIManager.Open(SettingPanel.PanelName, true, false);
            for (int i = 0; i < framesEach; i++) yield return null;
            UIManager.Open(AboutUsPanel.PanelName, true);
            for (int i = 0; i < framesEach; i++) yield return null;
            UIManager.CloseAll();
            // Half the time on the selected skin, half on the next one (locked on a new archive).
            var skins = UIManager.Open(SelectSkinPanel.PanelName, true, SkinType.Role) as SelectSkinPanel;
            for (int i = 0; i < framesEach / 2; i++) yield return null;
            if (IsAlive(skins)) skins.OnNextBtnClick();
            for (int i = 0; i < framesEach - framesEach / 2; i++) yield return null;
            UIManager.CloseAll();
            UIManager.Open(SelectSkinPanel.PanelName, true, SkinType.Scene);
            for (int i = 0; i < framesEach; i++) yield return null;
            UIManager.CloseAll();
        }
    }
}
