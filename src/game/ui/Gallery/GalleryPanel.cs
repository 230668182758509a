using Updraft.Game.Data.Localization;
using Updraft.Platform.Core;

namespace Updraft.Game.UI.Gallery;

/// <summary>A test panel of the UI gallery: takes a heading key when opened and closes itself from its button.</summary>
public sealed class GalleryPanel : PanelBase
{
    public string panelName = "";
    public UIText? heading;

    public void OnOpen(string headingKey)
    {
        if (IsAlive(heading)) heading.text = headingKey;
        Log.Info($"{panelName} opened");
    }

    public void OnHide() => Log.Info($"{panelName} hidden");
    public void OnReShow() => Log.Info($"{panelName} shown again");
    public void OnClose() => Log.Info($"{panelName} closed");

    public void OnCloseBtnClick() => UIManager.Close(panelName);
}
