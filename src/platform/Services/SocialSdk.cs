using System.Text;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Local stand-in for the social SDK: initialisation, application activation (written to the
/// analytics file) and the link that opened the game, which on the desktop is the --deeplink argument.</summary>
public static class SocialSdk
{
    public const string ServiceName = "social";

    public static bool IsInitialized { get => World.Current.Local<SocialSdk.WorldState>().IsInitialized; private set => World.Current.Local<SocialSdk.WorldState>().IsInitialized = value; }
    /// <summary>Activations reported since start.</summary>
    public static int Activations { get => World.Current.Local<SocialSdk.WorldState>().Activations; private set => World.Current.Local<SocialSdk.WorldState>().Activations = value; }
    /// <summary>The accepted link that opened the game, or null.</summary>
    public static string? LaunchLink { get => World.Current.Local<SocialSdk.WorldState>().LaunchLink; private set => World.Current.Local<SocialSdk.WorldState>().LaunchLink = value; }

    /// <summary>Takes the link the game was opened with. Only an absolute http or https URI is kept;
    /// anything else is logged as refused and ignored. Returns whether it was kept.</summary>
    public static bool SetLaunchLink(string? link)
    {
        LaunchLink = null;
        if (link == null) return false;
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            LaunchLink = uri.AbsoluteUri;
            return true;
        }
        Log.Error($"Deep link refused (not an absolute http or https URI): \"{Printable(link)}\"");
        return false;
    }

    /// <summary>Initialises the SDK; <paramref name="done"/> runs once it is ready.</summary>
    public static void Initialize(Action? done)
    {
        IsInitialized = true;
        done?.Invoke();
    }

    public static void ActivateApp()
    {
        if (!IsInitialized) { Log.Error("Social: activation before initialisation"); return; }
        Activations++;
        Analytics.Append(ServiceName, "activate", null, null, 0);
    }

    /// <summary>Answers with the URL of the link that opened the game (empty when there was none).</summary>
    public static void RequestDeepLink(Action<string> result)
    {
        if (!IsInitialized) { Log.Error("Social: deep link asked before initialisation"); return; }
        result(LaunchLink ?? "");
    }

    // A refused link is shown in the log as printable text only, and not at any length.
    private static string Printable(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 200));
        foreach (var c in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }
        return sb.ToString();
    }

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public bool IsInitialized;
        public int Activations;
        public string? LaunchLink;
    }
}
