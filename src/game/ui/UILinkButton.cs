using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Game.UI;

/// <summary>A link button's address, written in the panel's template; pressing it opens the page.</summary>
public sealed class UILinkButton : Component
{
    public string url = "";

    public void OnClick() => UrlOpener.Open(url);
}
