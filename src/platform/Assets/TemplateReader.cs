using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.Assets;

/// <summary>Reads templates (.prefab), scenes (.scene) and data assets (.asset) from JSON (see docs/templates.md).
/// Every reference is validated at load; a problem throws <see cref="TemplateException"/> naming the file,
/// the object and the field. Reading is done once per asset: callers cache what this returns.</summary>
public static class TemplateReader
{
    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a template into an inactive tree outside every scene.</summary>
    public static GameObject ReadTemplate(string file, string json, IAssetResolver? resolver)
    {
        using var doc = Parse(file, json);
        var ctx = new Context(file, resolver);
        var root = ReadObject(ctx, doc.RootElement, null, "");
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
        if (!typeof(DataAsset).IsAssignableFrom(type)) throw new TemplateException(file, "", "type", $"{typeName} is not a data asset");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.assetPath = file;
        if (el.TryGetProperty("fields", out var fields)) ReadFields(ctx, asset, fields, "");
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
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new TemplateException(file, "", "objects", "a scene needs an \"objects\" array");
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var root = o.TryGetProperty("prefab", out _) ? ReadPrefabInstance(ctx, o, $"objects[{i}]") : ReadObject(ctx, o, null, "");
            ctx.ResolveFixups(root);
            roots.Add(root);
            i++;
        }
        return scene => Engine.InstantiateRoots(roots);
    }

    /// <summary>Every asset path that a JSON asset references ({"asset": ...} and {"prefab": ...}), in order, without repeats.</summary>
    public static IReadOnlyList<string> ListAssetReferences(string json)
    {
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
        public readonly List<(string objectPath, string field, string refPath, string? component, Type expected, Action<object?> set)> Fixups = new();

        /// <summary>Resolves references by path relative to <paramref name="root"/>.</summary>
        public void ResolveFixups(GameObject? root)
        {
            foreach (var f in Fixups)
            {
                if (root == null) throw new TemplateException(File, f.objectPath, f.field, "references to objects are only allowed inside templates and scenes");
                var path = f.refPath == "." ? "" : f.refPath;
                var t = root.transform.Find(path) ?? throw new TemplateException(File, f.objectPath, f.field, $"no object at path \"{f.refPath}\"");
                object? value;
                if (f.expected == typeof(GameObject) && f.component == null) value = t.gameObject;
                else if (f.expected == typeof(Transform) && f.component is null or "Transform") value = t;
                else
                {
                    Type want = f.expected;
                    if (f.component != null)
                    {
                        want = ResolveType(this, f.component, f.objectPath, f.field);
                        if (!f.expected.IsAssignableFrom(want) && f.expected != typeof(object))
                            throw new TemplateException(File, f.objectPath, f.field, $"{f.component} does not fit a field of type {f.expected.Name}");
                    }
                    if (want == typeof(Transform)) value = t;
                    else if (want == typeof(GameObject)) value = t.gameObject;
                    else value = t.gameObject.GetComponent(want)
                        ?? throw new TemplateException(File, f.objectPath, f.field, $"object \"{f.refPath}\" has no {want.Name}");
                }
                f.set(value);
            }
            Fixups.Clear();
        }
    }

    private static GameObject ReadObject(Context ctx, JsonElement el, GameObject? parent, string parentPath)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, parentPath, "", "an object must be a JSON object");
        var name = GetString(ctx, el, "name", parentPath, "name") ?? "GameObject";
        var path = parent == null ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
        var shown = parent == null ? name : path;
        var go = parent == null ? GameObject.CreateTemplate(name) : parent.AddTemplateChild(name);
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": case "components": case "children": break;
                case "layer": go.layer = ReadLayer(ctx, p.Value, shown); break;
                case "tag": go.tag = p.Value.GetString() ?? ""; break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new TemplateException(ctx.File, shown, "active", "expected true or false");
                    go.SetActiveSilently(p.Value.GetBoolean());
                    break;
                case "position": go.transform.localPosition = (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), shown, "position")!; break;
                case "rotation": go.transform.localRotation = (Quaternion)ReadValue(ctx, p.Value, typeof(Quaternion), shown, "rotation")!; break;
                case "scale":
                    go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), shown, "scale")!;
                    break;
                default: throw new TemplateException(ctx.File, shown, p.Name, "unknown object property");
            }
        }
        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateException(ctx.File, shown, "components", "expected an array");
            foreach (var c in comps.EnumerateArray()) ReadComponent(ctx, go, c, shown);
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException(ctx.File, shown, "children", "expected an array");
            foreach (var c in children.EnumerateArray())
            {
                if (c.TryGetProperty("prefab", out _))
                {
                    var inst = ReadPrefabInstance(ctx, c, path);
                    AttachTemplateCopy(go, inst);
                }
                else ReadObject(ctx, c, go, path);
            }
        }
        return go;
    }

    private static void AttachTemplateCopy(GameObject parent, GameObject copy)
    {
        copy.transform.SetParentTemplate(parent.transform);
    }

    /// <summary>A copy of another template, with overrides: {"prefab": path, "name", "position", "rotation", "scale", "active", "fields": {"Type.field": value}}.</summary>
    private static GameObject ReadPrefabInstance(Context ctx, JsonElement el, string where)
    {
        var path = el.GetProperty("prefab").GetString() ?? "";
        if (ctx.Resolver?.Resolve(path, typeof(GameObject)) is not GameObject template)
            throw new TemplateException(ctx.File, where, "prefab", $"asset \"{path}\" does not exist");
        var copy = Engine.CopyAsTemplate(template);
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "prefab": break;
                case "name": copy.name = p.Value.GetString() ?? copy.name; break;
                case "layer": copy.layer = ReadLayer(ctx, p.Value, where); break;
                case "active": copy.SetActiveSilently(p.Value.GetBoolean()); break;
                case "position": copy.transform.localPosition = (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), where, "position")!; break;
                case "rotation": copy.transform.localRotation = (Quaternion)ReadValue(ctx, p.Value, typeof(Quaternion), where, "rotation")!; break;
                case "scale":
                    copy.transform.localScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(p.Value.GetSingle()) : (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), where, "scale")!;
                    break;
                case "fields":
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        var dot = f.Name.LastIndexOf('.');
                        if (dot <= 0) throw new TemplateException(ctx.File, where, f.Name, "an override is written \"Type.field\"");
                        var type = ResolveType(ctx, f.Name[..dot], where, f.Name);
                        var comp = copy.GetComponent(type) ?? throw new TemplateException(ctx.File, where, f.Name, $"the copy has no {type.Name}");
                        SetField(ctx, comp, f.Name[(dot + 1)..], f.Value, where);
                    }
                    break;
                default: throw new TemplateException(ctx.File, where, p.Name, "unknown property of a template copy");
            }
        }
        return copy;
    }

    private static void ReadComponent(Context ctx, GameObject go, JsonElement el, string objectPath)
    {
        var typeName = GetString(ctx, el, "type", objectPath, "type") ?? throw new TemplateException(ctx.File, objectPath, "type", "a component needs a \"type\"");
        var type = ResolveType(ctx, typeName, objectPath, "type");
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new TemplateException(ctx.File, objectPath, "type", $"{typeName} is not a component");
        Component c;
        try { c = (Component)Activator.CreateInstance(type, true)!; }
        catch (Exception e) { throw new TemplateException(ctx.File, objectPath, "type", $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}", e); }
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": c.SetEnabledSilently(p.Value.GetBoolean()); break;
                case "fields": ReadFields(ctx, c, p.Value, objectPath); break;
                default: throw new TemplateException(ctx.File, objectPath, p.Name, $"unknown property of component {typeName}");
            }
        }
        go.AddComponent(c);
    }

    private static void ReadFields(Context ctx, object target, JsonElement fields, string objectPath)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, objectPath, "fields", "expected an object");
        foreach (var f in fields.EnumerateObject()) SetField(ctx, target, f.Name, f.Value, objectPath);
    }

    private static void SetField(Context ctx, object target, string fieldName, JsonElement value, string objectPath)
    {
        var fi = FindField(target.GetType(), fieldName)
                 ?? throw new TemplateException(ctx.File, objectPath, fieldName, $"{target.GetType().Name} has no serialized field of this name");
        var shownField = target is Component ? $"{target.GetType().Name}.{fieldName}" : fieldName;
        ReadInto(ctx, value, fi.FieldType, objectPath, shownField, v => fi.SetValue(target, v));
    }

    private static FieldInfo? FindField(Type t, string name)
    {
        foreach (var f in SerializedFields.For(t))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Reads a value and hands it to <paramref name="set"/>, now or (for object references) once the tree is built.</summary>
    private static void ReadInto(Context ctx, JsonElement e, Type type, string objectPath, string field, Action<object?> set)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            if (!(typeof(Core.Object).IsAssignableFrom(type) || type == typeof(object)))
                throw new TemplateException(ctx.File, objectPath, field, $"a reference cannot fill a field of type {type.Name}");
            string? comp = e.TryGetProperty("component", out var ce) ? ce.GetString() : null;
            ctx.Fixups.Add((objectPath, field, r.GetString() ?? "", comp, type, set));
            return;
        }
        if (type.IsArray && e.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                int idx = i++;
                ReadInto(ctx, x, et, objectPath, $"{field}[{idx}]", v => arr.SetValue(v, idx));
            }
            set(arr);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && e.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                int idx = i++;
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                ReadInto(ctx, x, et, objectPath, $"{field}[{idx}]", v => list[idx] = v);
            }
            set(list);
            return;
        }
        if (e.ValueKind == JsonValueKind.Object && type.IsAbstract && type.IsClass && !typeof(Core.Object).IsAssignableFrom(type)
            && e.TryGetProperty("type", out var typeEl) && typeEl.ValueKind == JsonValueKind.String)
        {
            set(ReadTyped(ctx, e, type, typeEl.GetString()!, objectPath, field));
            return;
        }
        if (e.ValueKind == JsonValueKind.Object && IsDataObject(type) && !e.TryGetProperty("asset", out _))
        {
            var obj = Activator.CreateInstance(type, true)!;
            var boxedIsStruct = type.IsValueType;
            foreach (var p in e.EnumerateObject())
            {
                var fi = FindField(type, p.Name) ?? throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", $"{type.Name} has no serialized field of this name");
                if (boxedIsStruct)
                    fi.SetValue(obj, ReadValue(ctx, p.Value, fi.FieldType, objectPath, $"{field}.{p.Name}"));
                else
                    ReadInto(ctx, p.Value, fi.FieldType, objectPath, $"{field}.{p.Name}", v => fi.SetValue(obj, v));
            }
            set(obj);
            return;
        }
        set(ReadValue(ctx, e, type, objectPath, field));
    }

    /// <summary>An object of a subclass named by its "type" property (renderer features, volume components).</summary>
    private static object ReadTyped(Context ctx, JsonElement e, Type declared, string typeName, string objectPath, string field)
    {
        var concrete = ResolveType(ctx, typeName, objectPath, field + ".type");
        if (!declared.IsAssignableFrom(concrete) || concrete.IsAbstract)
            throw new TemplateException(ctx.File, objectPath, field + ".type", $"{typeName} is not a kind of {declared.Name}");
        object obj;
        try { obj = Activator.CreateInstance(concrete, true)!; }
        catch (Exception ex) { throw new TemplateException(ctx.File, objectPath, field, $"{typeName} cannot be created: {ex.InnerException?.Message ?? ex.Message}", ex); }
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string shown = $"{field}.{p.Name}";
            if (obj is Rendering.Volumes.VolumeComponent vc && vc.FindParameter(p.Name) is { } param)
            {
                ReadParameter(ctx, p.Value, param, objectPath, shown);
                continue;
            }
            var fi = FindField(concrete, p.Name) ?? throw new TemplateException(ctx.File, objectPath, shown, $"{concrete.Name} has no serialized field of this name");
            ReadInto(ctx, p.Value, fi.FieldType, objectPath, shown, v => fi.SetValue(obj, v));
        }
        return obj;
    }

    /// <summary>A volume parameter written as its value (overridden) or as {"override": bool, "value": v}.</summary>
    private static void ReadParameter(Context ctx, JsonElement e, Rendering.Volumes.VolumeParameter param, string objectPath, string field)
    {
        bool overridden = true;
        var valueEl = e;
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("value", out var v))
        {
            valueEl = v;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "value") continue;
                if (p.Name != "override" || p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", "a parameter object holds \"value\" and an optional \"override\" (true or false)");
                overridden = p.Value.GetBoolean();
            }
        }
        param.SetValueObject(ReadValue(ctx, valueEl, param.valueType, objectPath, field));
        param.overrideState = overridden;
    }

    private static bool IsDataObject(Type t)
        => t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(AnimationCurve) && t != typeof(Color)
           && t != typeof(LayerMask) && !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static object? ReadValue(Context ctx, JsonElement e, Type type, string objectPath, string field)
    {
        TemplateException Bad(string what) => new(ctx.File, objectPath, field, $"expected {what}, got {Shorten(e)}");
        try
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType) throw Bad(type.Name);
                return null;
            }
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var assetEl))
                return ReadAssetReference(ctx, assetEl.GetString() ?? "", type, objectPath, field);

            var u = Nullable.GetUnderlyingType(type) ?? type;
            if (u == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Bad("a number");
            if (u == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Bad("a number");
            if (u == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Bad("a whole number");
            if (u == typeof(uint)) return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var ui) ? ui : throw Bad("a whole number");
            if (u == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Bad("a whole number");
            if (u == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad("true or false");
            if (u == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad("a string");
            if (u.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return Enum.ToObject(u, n);
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(u, e.GetString(), false, out var ev) && Enum.IsDefined(u, ev!)) return ev;
                throw Bad($"one of {string.Join(", ", Enum.GetNames(u))}");
            }
            if (u == typeof(Vector2)) { var f = Floats(e, 2, 2) ?? throw Bad("[x, y]"); return new Vector2(f[0], f[1]); }
            if (u == typeof(Vector3)) { var f = Floats(e, 2, 3) ?? throw Bad("[x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
            if (u == typeof(Vector4)) { var f = Floats(e, 4, 4) ?? throw Bad("[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (u == typeof(Quaternion))
            {
                var f = Floats(e, 3, 4) ?? throw Bad("Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
                return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (u == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String) return Color.TryParseHtml(e.GetString()!, out var c) ? c : throw Bad("\"#RRGGBB\" or \"#RRGGBBAA\"");
                var f = Floats(e, 3, 4) ?? throw Bad("[r, g, b] or [r, g, b, a]");
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (u == typeof(Rect)) { var f = Floats(e, 4, 4) ?? throw Bad("[x, y, width, height]"); return new Rect(f[0], f[1], f[2], f[3]); }
            if (u == typeof(LayerMask)) return new LayerMask(ReadMask(ctx, e, objectPath, field));
            if (u == typeof(AnimationCurve)) return ReadCurve(ctx, e, objectPath, field);
            if (u == typeof(Material)) return ReadMaterial(ctx, e, objectPath, field);
            if (u.IsGenericType && u.GetGenericTypeDefinition() == typeof(Dictionary<,>) && u.GetGenericArguments()[0] == typeof(string) && e.ValueKind == JsonValueKind.Object)
            {
                var vt = u.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(u)!;
                foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(ctx, p.Value, vt, objectPath, $"{field}.{p.Name}");
                return dict;
            }
            if (u.IsValueType && IsDataObject(u) && e.ValueKind == JsonValueKind.Object)
            {
                object boxed = Activator.CreateInstance(u)!;
                foreach (var p in e.EnumerateObject())
                {
                    var fi = FindField(u, p.Name) ?? throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", $"{u.Name} has no serialized field of this name");
                    fi.SetValue(boxed, ReadValue(ctx, p.Value, fi.FieldType, objectPath, $"{field}.{p.Name}"));
                }
                return boxed;
            }
            throw Bad($"a value for {u.Name}");
        }
        catch (TemplateException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new TemplateException(ctx.File, objectPath, field, ex.Message, ex);
        }
    }

    private static object ReadAssetReference(Context ctx, string path, Type type, string objectPath, string field)
    {
        if (ctx.Resolver == null) throw new TemplateException(ctx.File, objectPath, field, $"asset \"{path}\" cannot be resolved here");
        var asset = ctx.Resolver.Resolve(path, type) ?? throw new TemplateException(ctx.File, objectPath, field, $"asset \"{path}\" does not exist");
        if (!type.IsInstanceOfType(asset))
        {
            // A component-typed field may point at a template: take that component from its root.
            if (asset is GameObject tpl && typeof(Component).IsAssignableFrom(type))
                return tpl.GetComponent(type) ?? throw new TemplateException(ctx.File, objectPath, field, $"template \"{path}\" has no {type.Name} on its root");
            throw new TemplateException(ctx.File, objectPath, field, $"asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}");
        }
        return asset;
    }

    private static int ReadLayer(Context ctx, JsonElement e, string objectPath)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = Layers.NameToLayer(e.GetString()!);
            if (l >= 0) return l;
        }
        throw new TemplateException(ctx.File, objectPath, "layer", $"unknown layer {Shorten(e)}");
    }

    private static int ReadMask(Context ctx, JsonElement e, string objectPath, string field)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number: return e.GetInt32();
            case JsonValueKind.String:
                var s = e.GetString();
                if (s == "Everything") return -1;
                if (s == "Nothing") return 0;
                goto default;
            case JsonValueKind.Array:
                int m = 0;
                foreach (var x in e.EnumerateArray())
                {
                    var l = x.ValueKind == JsonValueKind.String ? Layers.NameToLayer(x.GetString()!) : -1;
                    if (l < 0) throw new TemplateException(ctx.File, objectPath, field, $"unknown layer {Shorten(x)}");
                    m |= 1 << l;
                }
                return m;
            default: throw new TemplateException(ctx.File, objectPath, field, $"expected a layer mask, got {Shorten(e)}");
        }
    }

    private static AnimationCurve ReadCurve(Context ctx, JsonElement e, string objectPath, string field)
    {
        var keys = new List<Keyframe>();
        var curve = new AnimationCurve();
        JsonElement arr = e;
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (!e.TryGetProperty("keys", out arr)) throw new TemplateException(ctx.File, objectPath, field, "a curve needs \"keys\"");
            if (e.TryGetProperty("preWrapMode", out var pre)) curve.preWrapMode = (CurveWrapMode)ReadValue(ctx, pre, typeof(CurveWrapMode), objectPath, field + ".preWrapMode")!;
            if (e.TryGetProperty("postWrapMode", out var post)) curve.postWrapMode = (CurveWrapMode)ReadValue(ctx, post, typeof(CurveWrapMode), objectPath, field + ".postWrapMode")!;
        }
        if (arr.ValueKind != JsonValueKind.Array) throw new TemplateException(ctx.File, objectPath, field, "expected a list of curve keys");
        foreach (var k in arr.EnumerateArray())
        {
            if (k.ValueKind == JsonValueKind.Array)
            {
                var f = Floats(k, 2, 4) ?? throw new TemplateException(ctx.File, objectPath, field, $"a key is [time, value] or [time, value, inTangent, outTangent], got {Shorten(k)}");
                if (f.Length == 3) throw new TemplateException(ctx.File, objectPath, field, "a key needs both tangents or none");
                keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                float G(string n) => k.TryGetProperty(n, out var v) ? v.GetSingle() : 0f;
                keys.Add(new Keyframe(G("time"), G("value"), G("inTangent"), G("outTangent")));
            }
            else throw new TemplateException(ctx.File, objectPath, field, $"bad curve key {Shorten(k)}");
        }
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        curve.keys = keys.ToArray();
        return curve;
    }

    private static Material ReadMaterial(Context ctx, JsonElement e, string objectPath, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, objectPath, field, "expected a material object");
        var m = new Material();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": m.name = p.Value.GetString() ?? m.name; break;
                case "color": m.color = (Color)ReadValue(ctx, p.Value, typeof(Color), objectPath, field + ".color")!; break;
                case "emission": m.emission = (Color)ReadValue(ctx, p.Value, typeof(Color), objectPath, field + ".emission")!; break;
                case "lit": m.lit = p.Value.GetBoolean(); break;
                case "shader": m.shader = p.Value.GetString() ?? m.shader; break;
                case "floats": foreach (var f in p.Value.EnumerateObject()) m.floats[f.Name] = f.Value.GetSingle(); break;
                case "colors": foreach (var f in p.Value.EnumerateObject()) m.colors[f.Name] = (Color)ReadValue(ctx, f.Value, typeof(Color), objectPath, $"{field}.colors.{f.Name}")!; break;
                case "vectors": foreach (var f in p.Value.EnumerateObject()) m.vectors[f.Name] = (Vector4)ReadValue(ctx, f.Value, typeof(Vector4), objectPath, $"{field}.vectors.{f.Name}")!; break;
                default: throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", "unknown material property");
            }
        }
        return m;
    }

    private static float[]? Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        int n = e.GetArrayLength();
        if (n < min || n > max) return null;
        var f = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            f[i++] = x.GetSingle();
        }
        return f;
    }

    private static Type ResolveType(Context ctx, string name, string objectPath, string field)
    {
        var t = TypeRegistry.Find(name, out var ambiguous);
        if (t != null) return t;
        throw new TemplateException(ctx.File, objectPath, field, ambiguous ? $"type name \"{name}\" is ambiguous: write its full name" : $"unknown type \"{name}\"");
    }

    private static string? GetString(Context ctx, JsonElement el, string prop, string objectPath, string field)
    {
        if (!el.TryGetProperty(prop, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new TemplateException(ctx.File, objectPath, field, $"expected a string, got {Shorten(v)}");
        return v.GetString();
    }

    private static string Shorten(JsonElement e)
    {
        var s = e.GetRawText();
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
