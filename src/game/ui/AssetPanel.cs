using Updraft.Platform.Core;

namespace Updraft.Game.UI;

// Placeholder for the diamond bar with the signatures the panel manager calls; the main-menu work
// replaces it. It only keeps the count of open panels that want the bar.
public sealed class AssetPanel : Component
{
    public static AssetPanel? Inst;

    [NonSerialized] public int _showTimes;

    static AssetPanel() => Engine.Resetting += () => Inst = null;

    public void Init() => Inst = this;

    public void ShowAsset() => _showTimes++;

    public void HideAsset() => _showTimes--;
}
