/*
 * Checks the credits texts and link buttons of the about panel. Each test opens the panel through
 * the PanelTest fixture, finds widgets by their path below it and taps them; Opener.Opened then
 * tells which addresses were passed on.
 */
using Updraft.Game.UI;
using Updraft.Platform.Core;
using Updraft.Platform.UI;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.UI;

public class AboutUsPanelTests : PanelTest
{
    [Fact]
    public void Credits_name_the_font_with_its_licence_and_the_music_as_our_own()
    {
        var about = OpenPanel<AboutUsPanel>(AboutUsPanel.PanelName, true);
        string Text(string path) => UiInput.Widget(about.gameObject, path).GetComponent<Text>()!.text;
        Assert.Contains("WenQuanYi Micro Hei", Text("Card/FontCredit"));
        Assert.Contains("Apache License 2.0", Text("Card/FontCredit"));
        Assert.StartsWith("Music and sound effects: our own", Text("Card/MusicCredit"));
        // The credit names a licence, so its text must be in the repository beside the fonts.
        Assert.True(File.Exists(Path.Combine(RepoPaths.Root, "assets/Assets/BundleAssets/Fonts/wqy-microhei.LICENSE.txt")));
    }

    [Fact]
    public void Link_buttons_open_their_configured_pages_through_the_opener()
    {
        var about = OpenPanel<AboutUsPanel>(AboutUsPanel.PanelName, true);
        UiInput.Tap(UiInput.Widget(about.gameObject, "Card/FontLink"));
        UiInput.Tap(UiInput.Widget(about.gameObject, "Card/LicenseLink"));
        // The order of the taps counts. The first address is taken from the panel itself, so the
        // next assertion checks separately that it starts with http.
        Assert.Equal(new[] { about.Url, "https://www.apache.org/licenses/LICENSE-2.0" }, Opener.Opened.Select(u => u.AbsoluteUri));
        Assert.StartsWith("http", about.Url);
    }

    [Fact]
    public void A_link_configured_with_a_non_web_address_is_refused_and_nothing_is_started()
    {
        var about = OpenPanel<AboutUsPanel>(AboutUsPanel.PanelName, true);
        var link = UiInput.Widget(about.gameObject, "Card/LicenseLink").GetComponent<UILinkButton>()!;
        using var log = new LogCapture();
        // A local file, a foreign scheme and text that is no absolute URI at all.
        foreach (var bad in new[] { "file:///etc/passwd", "xdg-open:evil", "-x http://a" })
        {
            // Changed on the live button, which must therefore judge the address when tapped.
            link.url = bad;
            UiInput.Tap(UiInput.Widget(about.gameObject, "Card/LicenseLink"));
        }
        Assert.Empty(Opener.Opened);
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("Refused to open", StringComparison.Ordinal)));
    }
}
