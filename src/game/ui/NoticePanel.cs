using Updraft.Game.Data.Localization;
using Updraft.Platform.Core;

namespace Updraft.Game.UI;

/// <summary>A message the player must see before playing on (a save file that could not be read), with
/// one button that closes it; a tap anywhere else closes it too. Opened on top of the menu with the heading's and the message's text keys.</summary>
public sealed class NoticePanel : PanelBase
{
    public const string PanelName = "NoticePanel";
    public const string SaveTitle = "UI_SaveDamaged";

    [SerializeField] private UIText? _title = null;
    [SerializeField] private UIText? _body = null;

    public void OnOpen(string titleKey, string bodyKey)
    {
        if (IsAlive(_title)) _title.text = titleKey;
        if (IsAlive(_body)) _body.text = bodyKey;
    }

    public void OnOkBtnClick() => UIManager.Close(PanelName);
}
