/*
 * Turns JSON text into object trees, data assets and scene builders in two passes. The first pass
 * builds the objects while references to other objects wait as fixups in a Context; the second
 * looks each one up by path from the root and hands the result to its stored setter. Fixups must
 * be resolved after the whole tree exists and before the result is handed out. A Context serves
 * one read call, so its file name ends up in the errors raised on the way.
 */
using System.Text.Json;
using Updraft.Platform.Core;

namespace Updraft.Platform.Assets;

/// <summary>Reads templates (.prefab), scenes (.scene) and data assets (.asset) from JSON (see docs/templates.md).
/// Every reference is validated at load; a problem throws <see cref="TemplateException"/> naming the file,
/// the object and the field. Reading is done once per asset: callers cache what this returns.</summary>
public static partial class TemplateReader
{
    /// <summary>
    /// Shared by Parse and ListAssetReferences, so a file with comments or trailing commas that
    /// loads can also be scanned for references.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a template into an inactive tree outside every scene.</summary>
    public static GameObject ReadTemplate(string file, string json, IAssetResolver? resolver)
    {
        using var doc = Parse(file, json);
        var ctx = new Context(file, resolver);
        var root = ReadObject(ctx, doc.RootElement, null, "");
        // Runs only once the tree is complete, because a reference may name an object that comes
        // later in the JSON.
        ctx.ResolveFixups(root);
        return root;
    }

    /// <summary>Parses a data asset: {"type": "...", "fields": {...}}.</summary>
    public static DataAsset ReadDataAsset(string file, string json, IAssetResolver? resolver)
    {
        using var doc = Parse(file, json);
        var ctx = new Context(file, resolver);
        var el = doc.RootElement;
        var typeName = GetString(ctx, el, "type", "", "") ?? throw new TemplateException(file, "", "type", "a data asset needs a \"type\"");
        var type = ResolveType(ctx, typeName, "", "type");
        // Guards the cast below; the type also needs a public parameterless constructor for
        // CreateInstance.
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw new TemplateException(file, "", "type", $"{typeName} is not a data asset");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.assetPath = file;
        if (el.TryGetProperty("fields", out var fields)) ReadFields(ctx, asset, fields, "");
        // A data asset has no tree to search, so with a null root any queued object reference
        // throws, while an empty queue passes. This precedes OnLoaded, which therefore sees only
        // fully read fields.
        ctx.ResolveFixups(null);
        asset.OnLoaded();
        return asset;
    }

    /// <summary>Parses a scene; the returned builder instantiates its objects into a scene (each load makes new copies).</summary>
    public static Action<Scene> ReadScene(string file, string json, IAssetResolver? resolver)
    {
        using var doc = Parse(file, json);
        var ctx = new Context(file, resolver);
        var roots = new List<GameObject>();
        // A missing or non-array "objects" is refused, but an empty array is valid and gives a
        // scene without roots.
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new TemplateException(file, "", "objects", "a scene needs an \"objects\" array");
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            // The index only labels prefab instances in errors: the third entry becomes
            // "objects[2]".
            var root = o.TryGetProperty("prefab", out _) ? ReadPrefabInstance(ctx, o, $"objects[{i}]") : ReadObject(ctx, o, null, "");
            // Resolving per root makes paths relative to that root, so a reference cannot reach an
            // object under another entry of the array.
            ctx.ResolveFixups(root);
            roots.Add(root);
            i++;
        }
        // The builder runs after the JSON document is disposed, so it may capture the finished
        // roots but no JsonElement.
        return scene => Engine.InstantiateRoots(roots);
    }

    /// <summary>Every asset path that a JSON asset references ({"asset": ...} and {"prefab": ...}), in order, without repeats.</summary>
    public static IReadOnlyList<string> ListAssetReferences(string json)
    {
        // A list rather than a set keeps first-seen order: {"prefab": "a", "x": [{"asset": "b"},
        // {"asset": "a"}]} gives a, b.
        var result = new List<string>();
        using var doc = JsonDocument.Parse(json, DocOptions);
        Walk(doc.RootElement);
        return result;

        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    // Matches by property name at any depth; an "asset" or "prefab" whose value is
                    // not a string is walked like any other property.
                    if ((p.Name == "asset" || p.Name == "prefab") && p.Value.ValueKind == JsonValueKind.String)
                    {
                        var s = p.Value.GetString()!;
                        if (!result.Contains(s)) result.Add(s);
                    }
                    else Walk(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray()) Walk(x);
        }
    }

    private static JsonDocument Parse(string file, string json)
    {
        try { return JsonDocument.Parse(json, DocOptions); }
        catch (JsonException e) { throw new TemplateException(file, "", "", $"invalid JSON at line {e.LineNumber + 1}: {e.Message}", e); }
    }

    private sealed class Context(string file, IAssetResolver? resolver)
    {
        public readonly string File = file;
        public readonly IAssetResolver? Resolver = resolver;
        /// <summary>
        /// Each entry keeps a setter along with the expected type, so the lookup can be checked
        /// before anything is assigned.
        /// </summary>
        public readonly List<(string objectPath, string field, string refPath, string? component, Type expected, Action<object?> set)> Fixups = new();

        /// <summary>Resolves references by path relative to <paramref name="root"/>.</summary>
        public void ResolveFixups(GameObject? root)
        {
            foreach (var f in Fixups)
            {
                if (root == null) throw new TemplateException(File, f.objectPath, f.field, "references to objects are only allowed inside templates and scenes");
                // "." names the root itself, which Find is given as an empty path.
                var path = f.refPath == "." ? "" : f.refPath;
                var t = root.transform.Find(path) ?? throw new TemplateException(File, f.objectPath, f.field, $"no object at path \"{f.refPath}\"");
                object? value;
                if (f.expected == typeof(GameObject) && f.component == null) value = t.gameObject;
                else if (f.expected == typeof(Transform) && f.component is null or "Transform") value = t;
                else
                {
                    // Without a named component the field's own type is searched for; a named one
                    // replaces it if it fits the field. A field of type object accepts any
                    // resolved type.
                    Type want = f.expected;
                    if (f.component != null)
                    {
                        want = ResolveType(this, f.component, f.objectPath, f.field);
                        if (!f.expected.IsAssignableFrom(want) && f.expected != typeof(object))
                            throw new TemplateException(File, f.objectPath, f.field, $"{f.component} does not fit a field of type {f.expected.Name}");
                    }
                    // Still needed after the shortcuts above: an object field with component
                    // "Transform" skips them, since its expected type is object, and gets its
                    // Transform here.
                    if (want == typeof(Transform)) value = t;
                    else if (want == typeof(GameObject)) value = t.gameObject;
                    else value = t.gameObject.GetComponent(want)
                        ?? throw new TemplateException(File, f.objectPath, f.field, $"object \"{f.refPath}\" has no {want.Name}");
                }
                f.set(value);
            }
            // ReadScene reuses one Context for all roots; entries left here would be looked up
            // again under the next root.
            Fixups.Clear();
        }
    }
}
