using Updraft.Platform.Core;

namespace Updraft.Game.UI;

// Placeholder with the final signatures; the panel manager replaces this file.
public sealed class UIManager : Component
{
    public static UIManager? Inst;
    public void Init() => Inst = this;
    public void ShowMask(Action? onShown = null) => onShown?.Invoke();
    public void HideMask(Action? onHidden = null) => onHidden?.Invoke();
    public void ShowTips(string key) { }
    public void ShowMissionTips(string titleKey, string contentKey) { }
}
