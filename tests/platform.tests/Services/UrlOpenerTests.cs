/*
 * Checks which addresses UrlOpener.Open lets through and how DesktopUrlOpener builds its process
 * start info. The first two tests swap the static UrlOpener.Current for a Recorder, so nothing is
 * launched, and restore it in a finally block. The last test only inspects the start info and
 * starts no process.
 */
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Services;

public class UrlOpenerTests : EngineTest
{
    private sealed class Recorder : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        /// <summary>
        /// Returns true, so a false result from UrlOpener.Open in the refusal test must come from
        /// its own check and not from here.
        /// </summary>
        public bool Open(Uri address) { Opened.Add(address); return true; }
    }

    /// <summary>
    /// "wenq.org" has no scheme and so is not absolute, while on Unix .NET parses "/usr/bin/xterm"
    /// as an absolute file address, which leaves the scheme check to refuse it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("wenq.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_but_an_absolute_http_or_https_address_is_refused_and_logged(string? url)
    {
        var recorder = new Recorder();
        var previous = UrlOpener.Current;
        UrlOpener.Current = recorder;
        try
        {
            using var log = new LogCapture();
            Assert.False(UrlOpener.Open(url));
            Assert.Empty(recorder.Opened);
            Assert.Contains(log.Errors, e => e.StartsWith("Refused to open", StringComparison.Ordinal));
        }
        finally { UrlOpener.Current = previous; }
    }

    /// <summary>
    /// The last case shows the normal form: scheme and host become lower case and the space becomes
    /// %20.
    /// </summary>
    [Theory]
    [InlineData("http://wenq.org/", "http://wenq.org/")]
    [InlineData("https://www.apache.org/licenses/LICENSE-2.0", "https://www.apache.org/licenses/LICENSE-2.0")]
    [InlineData("HTTPS://Example.org/a b", "https://example.org/a%20b")]
    public void Web_addresses_reach_the_opener_in_their_normal_form(string url, string expected)
    {
        var recorder = new Recorder();
        var previous = UrlOpener.Current;
        UrlOpener.Current = recorder;
        try
        {
            Assert.True(UrlOpener.Open(url));
            Assert.Equal(expected, Assert.Single(recorder.Opened).AbsoluteUri);
        }
        finally { UrlOpener.Current = previous; }
    }

    [Fact]
    public void The_desktop_opener_starts_no_shell_and_passes_the_address_as_one_argument()
    {
        // Holds a semicolon, quotes, an ampersand and $( ), which a shell would act on if the
        // address were ever put into a command line.
        var uri = new Uri("https://example.org/a;rm -rf ~/\"x\"&y=$(id)");
        foreach (var macOS in new[] { false, true })
        {
            var info = DesktopUrlOpener.StartInfoFor(uri, windows: false, macOS);
            Assert.Equal(macOS ? "open" : "xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            // One ArgumentList entry reaches the program as one argument, with no splitting at
            // spaces or quotes.
            Assert.Equal(uri.AbsoluteUri, Assert.Single(info.ArgumentList));
            Assert.Equal("", info.Arguments);
        }
        // On Windows the address itself is the FileName, and UseShellExecute lets the system
        // choose the program registered for it.
        var win = DesktopUrlOpener.StartInfoFor(uri, windows: true, macOS: false);
        Assert.True(win.UseShellExecute);
        Assert.Equal(uri.AbsoluteUri, win.FileName);
    }
}
