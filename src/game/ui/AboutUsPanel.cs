using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.UI;

/// <summary>Credits, opened from the settings panel, with links to the pages behind them.</summary>
public sealed class AboutUsPanel : PanelBase
{
    public const string PanelName = "AboutUsPanel";

    /// <summary>The page of the main link button (configuration).</summary>
    [SerializeField] private string _url = "";

    public string Url => _url;

    public void OpenURL() => UrlOpener.Open(_url);

    public void OnClosePanel() => UIManager.Close();
}
