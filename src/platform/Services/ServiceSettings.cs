/*
 * Loads, checks and writes the settings of the simulated analytics and ad services. LoadOrCreate
 * first turns the shipped JSON into a full set of defaults, then parses the user's file against
 * them, so each missing or bad value is filled in separately. Parse does no logging or file work:
 * it returns the settings with a list of problems, or null with a fatal reason, and its callers
 * log these. ToJson writes the same property names that Parse looks up, so the two must be changed
 * together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Settings of the outside-service stand-ins, kept as a JSON file in the data folder: the analytics
/// application key, channel and id, and each simulated ad network's load delay and fill rate. The file is
/// created from the shipped defaults on first start; a file that cannot be read is moved aside (logged)
/// and replaced by the defaults; a bad value is logged and replaced by its default.</summary>
public sealed class ServiceSettings
{
    public const string FileName = "ServiceSettings.json";

    public string PrimaryAppKey { get; set; } = "";
    public string PrimaryChannel { get; set; } = "";
    public string SecondaryAppId { get; set; } = "";
    public List<AdNetworkSettings> AdNetworks { get; set; } = new();

    public static string DefaultPath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Four networks that each fill every load within a few seconds; used when even the shipped
    /// defaults cannot be read.</summary>
    public static List<AdNetworkSettings> FallbackNetworks()
    {
        // There must be at least AdMediation.NetworkCount delays here, as the loop indexes this
        // array by network; the third network, for example, gets a delay of 2.
        float[] delays = [0.5f, 1f, 2f, 3f];
        var list = new List<AdNetworkSettings>();
        for (int i = 0; i < AdMediation.NetworkCount; i++)
            list.Add(new AdNetworkSettings { Name = $"Network {i + 1}", LoadDelay = delays[i], FillRate = 1f });
        return list;
    }

    /// <summary>Reads the settings at <paramref name="path"/>, creating the file from
    /// <paramref name="defaultsJson"/> when it is missing.</summary>
    public static ServiceSettings LoadOrCreate(string path, string? defaultsJson)
    {
        // The defaults are read even when the user's file exists, since Parse takes the
        // replacement for each bad value from them.
        var defaults = ReadDefaults(defaultsJson);
        if (!File.Exists(path))
        {
            Write(path, defaults);
            return defaults;
        }
        string text;
        // A file that cannot be opened may still hold good settings, so this path returns the
        // defaults without moving or writing anything.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Service settings {path} cannot be read ({e.Message}); using the defaults");
            return defaults;
        }
        var parsed = Parse(text, defaults, out var problems, out var fatal);
        if (parsed == null)
        {
            var aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(left in place)"; }
            Log.Error($"Service settings {path} cannot be read ({fatal}); moved to {aside}, using the defaults");
            // Puts a readable file in place, so that the next start does not meet the same fatal
            // error.
            Write(path, defaults);
            return defaults;
        }
        // Single bad values are replaced in memory only. The file keeps them, so the same problems
        // are logged at each load until someone edits it.
        foreach (var p in problems) Log.Error($"Service settings {path}: {p}");
        return parsed;
    }

    /// <summary>
    /// Parses the shipped text with the built-in fallback as its own defaults, so the result has a
    /// full list of networks even when the text is null, broken or incomplete.
    /// </summary>
    private static ServiceSettings ReadDefaults(string? json)
    {
        var empty = new ServiceSettings { AdNetworks = FallbackNetworks() };
        if (json == null)
        {
            Log.Error("Service settings: no shipped defaults; the analytics keys are empty");
            return empty;
        }
        var d = Parse(json, empty, out var problems, out var fatal);
        if (d == null) { Log.Error($"Service settings: the shipped defaults cannot be read ({fatal})"); return empty; }
        foreach (var p in problems) Log.Error($"Service settings (shipped defaults): {p}");
        return d;
    }

    /// <summary>Parses settings text; missing or bad values take those of <paramref name="defaults"/> and are
    /// listed in <paramref name="problems"/>. Null (with <paramref name="fatal"/>) when the text is no settings object.</summary>
    public static ServiceSettings? Parse(string json, ServiceSettings defaults, out List<string> problems, out string? fatal)
    {
        problems = new List<string>();
        fatal = null;
        JsonDocument doc;
        // Comments and trailing commas are accepted, so a file edited by hand is not rejected for
        // them.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { fatal = e.Message; return null; }
        // The elements are usable only until the document is disposed; the settings returned hold
        // just strings and floats taken out of them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { fatal = "the file holds no JSON object"; return null; }
            var s = new ServiceSettings();
            var p = problems;

            // TryGetProperty throws on an element that is not an object, so each level is checked
            // first and a default element, of kind Undefined, stands for an absent one. With
            // "analytics": 5, all three values below are reported as missing and take their
            // defaults.
            JsonElement analytics = root.TryGetProperty("analytics", out var a) && a.ValueKind == JsonValueKind.Object ? a : default;
            JsonElement primary = analytics.ValueKind == JsonValueKind.Object && analytics.TryGetProperty("primary", out var pr) ? pr : default;
            JsonElement secondary = analytics.ValueKind == JsonValueKind.Object && analytics.TryGetProperty("secondary", out var se) ? se : default;
            s.PrimaryAppKey = ReadString(primary, "appKey", "analytics.primary.appKey", defaults.PrimaryAppKey, IsHexKey, "24 hexadecimal digits", p);
            s.PrimaryChannel = ReadString(primary, "channel", "analytics.primary.channel", defaults.PrimaryChannel, IsChannel, "1 to 32 letters, digits, '-' or '_'", p);
            s.SecondaryAppId = ReadString(secondary, "appId", "analytics.secondary.appId", defaults.SecondaryAppId, IsAppId, "16 lower-case letters and digits", p);

            var nets = root.TryGetProperty("adNetworks", out var n) && n.ValueKind == JsonValueKind.Array ? n : default;
            if (nets.ValueKind != JsonValueKind.Array) p.Add("adNetworks is missing; the default networks are used");
            else if (nets.GetArrayLength() != AdMediation.NetworkCount)
                p.Add($"adNetworks lists {nets.GetArrayLength()} networks, not {AdMediation.NetworkCount}; missing ones take their defaults, extra ones are ignored");
            // The result gets exactly NetworkCount entries, matched to the file by position and
            // not by name. If the count is 4 and the file lists two good networks, there are seven
            // problems: one for the length, and three missing values for each of the two absent
            // entries.
            for (int i = 0; i < AdMediation.NetworkCount; i++)
            {
                // A caller may pass defaults with too few networks, as a new ServiceSettings has
                // none; the built-in ones then fill the gap.
                var def = i < defaults.AdNetworks.Count ? defaults.AdNetworks[i] : FallbackNetworks()[i];
                var e = nets.ValueKind == JsonValueKind.Array && i < nets.GetArrayLength() ? nets[i] : default;
                string where = $"adNetworks[{i}]";
                // Reports only entries that are present with the wrong type; absent ones are
                // covered by the length message. The reads below still run and add their own three
                // messages.
                if (nets.ValueKind == JsonValueKind.Array && i < nets.GetArrayLength() && e.ValueKind != JsonValueKind.Object)
                    p.Add($"{where} is not an object; its defaults are used");
                s.AdNetworks.Add(new AdNetworkSettings
                {
                    Name = ReadString(e, "name", where + ".name", def.Name, x => x.Length is > 0 and <= 40, "1 to 40 characters", p),
                    LoadDelay = ReadFloat(e, "loadDelay", where + ".loadDelay", def.LoadDelay, 0f, 60f, p),
                    FillRate = ReadFloat(e, "fillRate", where + ".fillRate", def.FillRate, 0f, 1f, p),
                });
            }
            return s;
        }
    }

    /// <summary>
    /// Looks up name in obj, while where is the full path shown in messages. Problems go into the
    /// list and never throw, so one parse can report several bad values.
    /// </summary>
    private static string ReadString(JsonElement obj, string name, string where, string fallback, Func<string, bool> valid, string shape, List<string> problems)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
        {
            problems.Add($"{where} is missing; the default is used");
            return fallback;
        }
        // The kind is tested first because GetString throws on numbers and objects, and so that
        // valid never receives null.
        if (v.ValueKind != JsonValueKind.String || !valid(v.GetString()!))
        {
            problems.Add($"{where} must be {shape}; the default is used");
            return fallback;
        }
        return v.GetString()!;
    }

    private static float ReadFloat(JsonElement obj, string name, string where, float fallback, float min, float max, List<string> problems)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v))
        {
            problems.Add($"{where} is missing; the default is used");
            return fallback;
        }
        // Both limits are allowed, and they are tested on the double before it is narrowed: a fill
        // rate of 1.00000001 is refused, though as a float it would round to 1. The finite test
        // catches a literal such as 1e999 that overflows to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < min || d > max)
        {
            problems.Add($"{where} must be a number from {min} to {max}; the default is used");
            return fallback;
        }
        return (float)d;
    }

    /// <summary>
    /// Accepts upper-case and lower-case digits alike, unlike IsAppId, which takes lower-case ASCII
    /// letters only.
    /// </summary>
    public static bool IsHexKey(string s) => s.Length == 24 && s.All(Uri.IsHexDigit);
    public static bool IsAppId(string s) => s.Length == 16 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));
    /// <summary>
    /// The lower length limit is needed because All returns true for an empty string.
    /// </summary>
    private static bool IsChannel(string s) => s.Length is > 0 and <= 32 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed, which flushes it, before the
        // stream is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("analytics");
            w.WriteStartObject("primary");
            w.WriteString("appKey", PrimaryAppKey);
            w.WriteString("channel", PrimaryChannel);
            w.WriteEndObject();
            w.WriteStartObject("secondary");
            w.WriteString("appId", SecondaryAppId);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartArray("adNetworks");
            foreach (var n in AdNetworks)
            {
                w.WriteStartObject();
                w.WriteString("name", n.Name);
                w.WriteNumber("loadDelay", n.LoadDelay);
                w.WriteNumber("fillRate", n.FillRate);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// A failed write is only logged, so the caller goes on with the settings in memory; if the
    /// file is still missing at the next start, creating it is tried again.
    /// </summary>
    private static void Write(string path, ServiceSettings s)
    {
        try { AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(s.ToJson())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Service settings {path} cannot be written: {e.Message}");
        }
    }
}
