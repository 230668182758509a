using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>One analytics stand-in. Its calls are written to the shared analytics file; while its own
/// logging is on it also writes an information line per event.</summary>
public sealed class AnalyticsService
{
    public string Name { get; }
    public bool IsStarted { get; private set; }
    public bool LogEnabled { get; private set; } = true;
    public int UserLevel { get; private set; }
    /// <summary>The channel given at start (empty for a service started with an id only).</summary>
    public string Channel { get; private set; } = "";

    private string _key = "";

    public AnalyticsService(string name) => Name = name;

    /// <summary>Starts with an application key and a channel id.</summary>
    public void Start(string appKey, string channel)
    {
        _key = appKey ?? "";
        Channel = channel ?? "";
        IsStarted = true;
        // The key identifies the application to the back-end; it is not copied into the event file.
        Analytics.Append(Name, "start", null, Channel.Length > 0 ? new Dictionary<string, string> { ["channel"] = Channel } : null, UserLevel);
        if (_key.Length == 0) Log.Error($"Analytics {Name}: started without an application key");
    }

    /// <summary>Starts with an application id only.</summary>
    public void Start(string appId) => Start(appId, "");

    public void SetLogEnabled(bool enabled) => LogEnabled = enabled;

    public void OnEvent(string eventName) => OnEvent(eventName, null);

    public void OnEvent(string eventName, IReadOnlyDictionary<string, string>? attributes)
    {
        if (!IsStarted) Log.Error($"Analytics {Name}: event {eventName} before start");
        Analytics.Append(Name, "event", eventName, attributes, UserLevel);
        if (LogEnabled) Log.Info($"Analytics {Name}: {eventName}{Analytics.Describe(attributes)}");
    }

    public void SetUserLevel(int level)
    {
        UserLevel = level;
        Analytics.Append(Name, "userLevel", null, null, UserLevel);
    }
}
