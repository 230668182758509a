/*
 * Keeps a dictionary of JSON values per world as the working copy of the preferences file. The
 * getters and setters reach it through Values, which loads the file on first use and again when
 * the data folder's path changes or Reload has run. Each setter changes the dictionary and then
 * has Save write the whole of it out. A file that was read but holds bad content is moved aside,
 * while one that could not be read at all blocks saving until the next load.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Key-value preferences in a JSON file in the data folder ("prefs.json"), written atomically
/// (temporary file, flush, rename) on every change so that nothing is lost on a crash.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static WorldState S => World.Current.Local<WorldState>();

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var s = S;
            var path = Path.Combine(Application.persistentDataPath, FileName);
            if (s.values != null && s.path == path) return s.values;
            // The path and an empty dictionary are cached before loading, so a failed load leaves
            // empty values in use and is not tried again at each access.
            s.path = path;
            s.values = new Dictionary<string, JsonNode?>();
            s.readFailed = false;
            Load(s, path, s.values);
            return s.values;
        }
    }

    private static void Load(WorldState s, string path, Dictionary<string, JsonNode?> values)
    {
        var fl = FileLayer.Current;
        AtomicFile.RemoveStaleTemporaries(path);
        if (!fl.Exists(path)) return;
        byte[] bytes;
        try { bytes = fl.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not read, so not known to be bad: leave it in place and do not write over it this session.
            s.readFailed = true;
            Log.Error($"Preferences file {path} could not be read ({e.Message}); running on defaults");
            return;
        }
        string problem;
        try
        {
            // This decoder throws on invalid UTF-8 instead of putting in replacement characters,
            // so damaged text is treated as a bad file.
            var text = new UTF8Encoding(false, true).GetString(bytes);
            if (JsonNode.Parse(text) is JsonObject obj)
            {
                // A JsonNode can have just one parent, so the cache holds detached clones rather
                // than nodes still owned by obj.
                foreach (var (k, v) in obj) values[k] = v?.DeepClone();
                return;
            }
            problem = "it does not hold a JSON object";
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            problem = e.Message;
        }
        // Drops whatever was copied before the failure, so a bad file gives no preferences rather
        // than some of them.
        values.Clear();
        MoveAside(path, problem);
    }

    private static void MoveAside(string path, string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".bad-" + stamp;
        var fl = FileLayer.Current;
        // The stamp is only exact to the second, so a name already taken gets "-1", then "-2",
        // until a free one is found.
        for (int i = 1; fl.Exists(aside); i++) aside = path + ".bad-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        try
        {
            fl.Move(path, aside, false);
            Log.Error($"Preferences file {path} could not be read ({problem}); moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} could not be read ({problem}) nor moved aside ({e.Message}); running on defaults");
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A missing key, a JSON null or a value that is not an int gives the default: with "n" stored
    /// as the string "5", GetInt("n", 3) returns 3.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<float>(out var f) ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public static void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); Save(); }
    public static void SetFloat(string key, float value) { Values[key] = JsonValue.Create(value); Save(); }
    public static void SetString(string key, string value) { Values[key] = JsonValue.Create(value); Save(); }

    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }
    public static void DeleteAll() { Values.Clear(); Save(); }

    public static void Save()
    {
        // Values must be read before the flag and the path are used, because reading it may run
        // the load that sets both.
        var values = Values;
        var s = S;
        if (s.readFailed)
        {
            Log.Error($"Preferences not saved: {s.path} could not be read at start and is kept as it is");
            return;
        }
        var obj = new JsonObject();
        // Cloned again so that the cached nodes stay without a parent; otherwise the next Save
        // would throw when adding them to another object.
        foreach (var (k, v) in values) obj[k] = v?.DeepClone();
        try { AtomicFile.WriteAllBytes(s.path!, JsonSerializer.SerializeToUtf8Bytes(obj)); }
        catch (Exception e) { Log.Error($"Preferences could not be saved to {s.path}: {e.Message}"); }
    }

    /// <summary>Forgets the cached values so the next read goes to the file (tests, data-folder change).</summary>
    public static void Reload() { var s = S; s.values = null; s.path = null; }

    /// <summary>The preferences one world has read, and from where.</summary>
    private sealed class WorldState
    {
        public Dictionary<string, JsonNode?>? values;
        public string? path;
        /// <summary>
        /// Set when the file exists but reading it failed; it makes Save refuse until a new load
        /// clears it.
        /// </summary>
        public bool readFailed;
    }
}
