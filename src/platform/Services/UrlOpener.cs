using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Opens web pages: only absolute http and https addresses get through; anything else is logged
/// and refused before any program is started.</summary>
public static class UrlOpener
{
    /// <summary>The opener in use; tests put a recording one here.</summary>
    public static IUrlOpener Current { get => S.current; set => S.current = value; }

    /// <summary>The address as an absolute http or https URI with a host, or null.</summary>
    public static Uri? ParseWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens <paramref name="url"/> when it is a web address; true when the opener took it.</summary>
    public static bool Open(string? url)
    {
        var uri = ParseWebAddress(url);
        if (uri == null)
        {
            Log.Error($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        Log.Info($"Opening {uri.AbsoluteUri}");
        return Current.Open(uri);
    }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public IUrlOpener current = new DesktopUrlOpener();
    }
}
