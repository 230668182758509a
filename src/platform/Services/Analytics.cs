using System.Globalization;
using System.Text;
using System.Text.Json;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>The two analytics stand-ins and the file they share: every call appends one JSON line
/// (time, service, call, event, attributes, user level) to "analytics.jsonl" in the data folder.</summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Takes application key and channel, named events with attributes and the user level.</summary>
    public static AnalyticsService Primary => S.Primary;
    /// <summary>Takes an application id only.</summary>
    public static AnalyticsService Secondary => S.Secondary;

    /// <summary>The moment written on each line (UTC); tests may fix it for their world.</summary>
    public static Func<DateTime> Clock { get => S.Clock; set => S.Clock = value; }

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>Appends one line. A failed write is logged once and never stops the game.</summary>
    public static void Append(string service, string call, string? eventName, IReadOnlyDictionary<string, string>? attributes, int userLevel)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("call", call);
            if (eventName == null) w.WriteNull("event");
            else w.WriteString("event", eventName);
            w.WriteStartObject("attributes");
            if (attributes != null)
                foreach (var (k, v) in attributes) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteNumber("userLevel", userLevel);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            S.writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!S.writeFailed) Log.Error($"Analytics: {FilePath} cannot be written: {e.Message}");
            S.writeFailed = true;
        }
    }

    internal static string Describe(IReadOnlyDictionary<string, string>? attributes)
    {
        if (attributes == null || attributes.Count == 0) return "";
        var sb = new StringBuilder(" {");
        foreach (var (k, v) in attributes) sb.Append(k).Append('=').Append(v).Append(", ");
        sb.Length -= 2;
        return sb.Append('}').ToString();
    }

    /// <summary>The services and their file state in one world.</summary>
    internal sealed class WorldState
    {
        public readonly AnalyticsService Primary = new("primary"), Secondary = new("secondary");
        public Func<DateTime> Clock = static () => DateTime.UtcNow;
        public bool writeFailed;
    }
}
