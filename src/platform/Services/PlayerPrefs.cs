using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Key-value preferences in a JSON file in the data folder ("prefs.json"), written atomically
/// (temporary file, flush, rename) on every change so that nothing is lost on a crash.</summary>
public static class PlayerPrefs
{
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _path;

    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var path = Path.Combine(Application.persistentDataPath, FileName);
            if (_values != null && _path == path) return _values;
            _path = path;
            _values = new Dictionary<string, JsonNode?>();
            if (File.Exists(path))
            {
                try
                {
                    if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                        foreach (var (k, v) in obj) _values[k] = v?.DeepClone();
                }
                catch (Exception e)
                {
                    var aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                    try { File.Move(path, aside, true); } catch (IOException) { }
                    Log.Error($"Preferences file {path} could not be read ({e.Message}); moved to {aside}");
                }
            }
            return _values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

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
        var values = Values;
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v?.DeepClone();
        try { AtomicFile.WriteAllBytes(_path!, JsonSerializer.SerializeToUtf8Bytes(obj)); }
        catch (Exception e) { Log.Error($"Preferences could not be saved to {_path}: {e.Message}"); }
    }

    /// <summary>Forgets the cached values so the next read goes to the file (tests, data-folder change).</summary>
    public static void Reload() { _values = null; _path = null; }
}
