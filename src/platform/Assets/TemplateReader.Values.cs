/*
 * Converts JSON values to the types of the fields they fill, and reports bad input as a
 * TemplateException with the object and field. SetField finds the field and passes a setter to
 * ReadInto, which handles references, arrays, lists and nested objects, calling itself for their
 * elements, and leaves the rest to ReadValue. An object reference may point at something not built
 * yet, so ReadInto queues its setter in ctx.Fixups. ReadValue returns its result at once and
 * therefore cannot read such references.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.Assets;

// Field values: plain values, references inside the tree, asset paths, layers, curves and materials.
public static partial class TemplateReader
{
    /// <summary>
    /// Can set just the fields that SerializedFields.For yields for the target's type; another name
    /// fails the load. Errors show a component's field with its type, as in "Light.range", and a
    /// field of another object by its bare name.
    /// </summary>
    private static void SetField(Context ctx, object target, string fieldName, JsonElement value, string objectPath)
    {
        var fi = FindField(target.GetType(), fieldName)
                 ?? throw new TemplateException(ctx.File, objectPath, fieldName, $"{target.GetType().Name} has no serialized field of this name");
        var shownField = target is Component ? $"{target.GetType().Name}.{fieldName}" : fieldName;
        ReadInto(ctx, value, fi.FieldType, objectPath, shownField, v => fi.SetValue(target, v));
    }

    /// <summary>
    /// Names must match exactly, including case. Null means no such field, which the callers turn
    /// into an error naming the place.
    /// </summary>
    private static FieldInfo? FindField(Type t, string name)
    {
        foreach (var f in SerializedFields.For(t))
            if (f.Name == name) return f;
        return null;
    }

    /// <summary>Reads a value and hands it to <paramref name="set"/>, now or (for object references) once the tree is built.</summary>
    private static void ReadInto(Context ctx, JsonElement e, Type type, string objectPath, string field, Action<object?> set)
    {
        // Tested before the other object forms, since a reference is also a JSON object and would
        // otherwise be taken for a value's fields.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            if (!(typeof(Core.Object).IsAssignableFrom(type) || type == typeof(object)))
                throw new TemplateException(ctx.File, objectPath, field, $"a reference cannot fill a field of type {type.Name}");
            // The optional "component" name is queued as text and not checked here.
            string? comp = e.TryGetProperty("component", out var ce) ? ce.GetString() : null;
            // Nothing is set yet: the setter waits here with its target, and the places it writes
            // to must still be the live ones when it runs.
            ctx.Fixups.Add((objectPath, field, r.GetString() ?? "", comp, type, set));
            return;
        }
        if (type.IsArray && e.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetElementType()!;
            // Made at full length first, so a queued reference can write into its slot later. The
            // field receives the array right after the loop, when such slots are still null.
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                // A copy per turn for the lambda to capture. Capturing i itself would make queued
                // setters see its final value: with three elements they would write to index 3,
                // past the end.
                int idx = i++;
                ReadInto(ctx, x, et, objectPath, $"{field}[{idx}]", v => arr.SetValue(v, idx));
            }
            set(arr);
            return;
        }
        // Matches List<T> itself, not interfaces or other collections. A null or a value that is
        // not an array falls through to ReadValue, which gives null for null and an error for the
        // rest.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && e.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                int idx = i++;
                // Adds a placeholder so that index idx exists when the setter runs, now or later.
                // A value type needs a default instance, because a list of ints, for one, refuses
                // null.
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                ReadInto(ctx, x, et, objectPath, $"{field}[{idx}]", v => list[idx] = v);
            }
            set(list);
            return;
        }
        // An abstract class cannot be created from the field's type, so "type" names the subclass.
        // Engine objects are left out, and an {"asset": ...} object without "type" goes on to
        // ReadValue.
        if (e.ValueKind == JsonValueKind.Object && type.IsAbstract && type.IsClass && !typeof(Core.Object).IsAssignableFrom(type)
            && e.TryGetProperty("type", out var typeEl) && typeEl.ValueKind == JsonValueKind.String)
        {
            set(ReadTyped(ctx, e, type, typeEl.GetString()!, objectPath, field));
            return;
        }
        // Properties missing from the JSON keep what the constructor gave them. An object with
        // "asset" is a path to a shared asset, not a list of fields, and is left to ReadValue.
        if (e.ValueKind == JsonValueKind.Object && IsDataObject(type) && !e.TryGetProperty("asset", out _))
        {
            var obj = Activator.CreateInstance(type, true)!;
            // A struct lives in a box here and is copied out when set(obj) runs, so a setter
            // queued for later would change just the box. Its fields are therefore read at once by
            // ReadValue, which means a struct field cannot hold a "ref", an array or a list. A
            // class instance stays shared, so its fields may be queued.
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
        // Assignable is not enough: naming the abstract base itself, or another abstract class
        // under it, would leave nothing to create.
        if (!declared.IsAssignableFrom(concrete) || concrete.IsAbstract)
            throw new TemplateException(ctx.File, objectPath, field + ".type", $"{typeName} is not a kind of {declared.Name}");
        object obj;
        try { obj = Activator.CreateInstance(concrete, true)!; }
        catch (Exception ex) { throw new TemplateException(ctx.File, objectPath, field, $"{typeName} cannot be created: {ex.InnerException?.Message ?? ex.Message}", ex); }
        foreach (var p in e.EnumerateObject())
        {
            // Already used to choose the class, so it is not looked up as a field.
            if (p.Name == "type") continue;
            string shown = $"{field}.{p.Name}";
            // A volume component's parameters are tried first and win over a serialized field of
            // the same name; a name that is no parameter goes on to the field lookup.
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
        // A bare value counts as overridden: 0.5 sets 0.5 with the override on, {"value": 0.5}
        // does the same, and {"value": 0.5, "override": false} sets it with the override off.
        bool overridden = true;
        var valueEl = e;
        // The "value" property tells the long form apart. An object without it, such as {"asset":
        // ...}, is itself the value.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("value", out var v))
        {
            valueEl = v;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "value") continue;
                // Any other property is refused, so a misspelt "override" fails the load instead
                // of leaving the parameter overridden.
                if (p.Name != "override" || p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", "a parameter object holds \"value\" and an optional \"override\" (true or false)");
                overridden = p.Value.GetBoolean();
            }
        }
        param.SetValueObject(ReadValue(ctx, valueEl, param.valueType, objectPath, field));
        param.overrideState = overridden;
    }

    /// <summary>
    /// True for types read field by field. The attribute must be on the type itself, not on a base
    /// class. Framework primitives, strings and collections can carry it too, so they are excluded,
    /// as are curves, colours and layer masks, which ReadValue reads in their own notations;
    /// without that a {"keys": ...} curve would be searched for a field named keys.
    /// </summary>
    private static bool IsDataObject(Type t)
        => t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(AnimationCurve) && t != typeof(Color)
           && t != typeof(LayerMask) && !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Tests run from general to specific: null, then an asset path, then the target type. The
    /// result is boxed, ready for FieldInfo.SetValue.
    /// </summary>
    private static object? ReadValue(Context ctx, JsonElement e, Type type, string objectPath, string field)
    {
        // Builds the exception without throwing it, so it can follow "throw" inside the
        // conditional and ?? expressions below.
        TemplateException Bad(string what) => new(ctx.File, objectPath, field, $"expected {what}, got {Shorten(e)}");
        try
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null fits reference types alone; there it clears the field.
                if (type.IsValueType) throw Bad(type.Name);
                return null;
            }
            // Comes before the type tests so that a type with its own notation can also be given
            // by path: a Material field takes an inline object or {"asset": ...}.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var assetEl))
                return ReadAssetReference(ctx, assetEl.GetString() ?? "", type, objectPath, field);

            // A nullable type is read as the type it wraps; reflection accepts the plain boxed
            // value for such a field.
            var u = Nullable.GetUnderlyingType(type) ?? type;
            if (u == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Bad("a number");
            if (u == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Bad("a number");
            // TryGetInt32 fails on a fraction such as 1.5 and on a number out of range such as
            // 3000000000, so both give the same error instead of being rounded or wrapped.
            if (u == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Bad("a whole number");
            if (u == typeof(uint)) return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var ui) ? ui : throw Bad("a whole number");
            if (u == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Bad("a whole number");
            if (u == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad("true or false");
            if (u == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad("a string");
            if (u.IsEnum)
            {
                // A number is taken without checking that a member has that value, which lets
                // combined flags through.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return Enum.ToObject(u, n);
                // Names are case-sensitive. Enum.TryParse also accepts digits and comma-separated
                // names, so IsDefined refuses those whose value matches no member.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(u, e.GetString(), false, out var ev) && Enum.IsDefined(u, ev!)) return ev;
                throw Bad($"one of {string.Join(", ", Enum.GetNames(u))}");
            }
            if (u == typeof(Vector2)) { var f = Floats(e, 2, 2) ?? throw Bad("[x, y]"); return new Vector2(f[0], f[1]); }
            // Two numbers are enough: [1, 2] becomes (1, 2, 0).
            if (u == typeof(Vector3)) { var f = Floats(e, 2, 3) ?? throw Bad("[x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
            if (u == typeof(Vector4)) { var f = Floats(e, 4, 4) ?? throw Bad("[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (u == typeof(Quaternion))
            {
                // The count decides the meaning: three numbers are Euler degrees, four a
                // quaternion, which is scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0,
                // 1).
                var f = Floats(e, 3, 4) ?? throw Bad("Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
                return f.Length == 3 ? MathUtil.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (u == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String) return Color.TryParseHtml(e.GetString()!, out var c) ? c : throw Bad("\"#RRGGBB\" or \"#RRGGBBAA\"");
                var f = Floats(e, 3, 4) ?? throw Bad("[r, g, b] or [r, g, b, a]");
                // Three numbers give an opaque colour, with alpha 1.
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (u == typeof(Rect)) { var f = Floats(e, 4, 4) ?? throw Bad("[x, y, width, height]"); return new Rect(f[0], f[1], f[2], f[3]); }
            if (u == typeof(LayerMask)) return new LayerMask(ReadMask(ctx, e, objectPath, field));
            if (u == typeof(AnimationCurve)) return ReadCurve(ctx, e, objectPath, field);
            if (u == typeof(Material)) return ReadMaterial(ctx, e, objectPath, field);
            // Values are read at once, so they cannot be object references, arrays or lists.
            // Assigning through the indexer lets a repeated key keep its later value instead of
            // throwing.
            if (u.IsGenericType && u.GetGenericTypeDefinition() == typeof(Dictionary<,>) && u.GetGenericArguments()[0] == typeof(string) && e.ValueKind == JsonValueKind.Object)
            {
                var vt = u.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(u)!;
                foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(ctx, p.Value, vt, objectPath, $"{field}.{p.Name}");
                return dict;
            }
            // Reached for structs that do not come through ReadInto's own branch, such as
            // dictionary values, volume parameters and structs inside structs. Classes are not
            // read here.
            if (u.IsValueType && IsDataObject(u) && e.ValueKind == JsonValueKind.Object)
            {
                // Kept as object on purpose: reflection writes into this one box, while a typed
                // struct variable would be boxed anew for each SetValue and lose the writes.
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
            // JsonElement throws these for a wrong kind or a number that does not fit. The curve,
            // mask and material readers run inside this try, so a material's "lit": 1 also ends up
            // here, reported under the material's field.
            throw new TemplateException(ctx.File, objectPath, field, ex.Message, ex);
        }
    }

    private static object ReadAssetReference(Context ctx, string path, Type type, string objectPath, string field)
    {
        // Checked before ResolveAsset, which returns null without a resolver and would make this
        // look like a missing asset.
        if (ctx.Resolver == null) throw new TemplateException(ctx.File, objectPath, field, $"asset \"{path}\" cannot be resolved here");
        var asset = ResolveAsset(ctx, path, type, objectPath, field) ?? throw new TemplateException(ctx.File, objectPath, field, $"asset \"{path}\" does not exist");
        // IAssetResolver does not bind its result to the expected type, so it is checked here. The
        // resolvers of SourceAssetResolver and AssetBundle already convert through AssetDecoder.As
        // and return null on a mismatch, which the line above reports.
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
        // Layers run from 0 to 31 because ReadMask gives each one a bit of an int. A number
        // outside that range, or with a fraction, falls through to the error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = Layers.NameToLayer(e.GetString()!);
            // A negative index means the name is unknown.
            if (l >= 0) return l;
        }
        throw new TemplateException(ctx.File, objectPath, "layer", $"unknown layer {Shorten(e)}");
    }

    /// <summary>
    /// Accepts raw bits as a number, the words "Everything" and "Nothing", or an array of layer
    /// names. A single layer name must also be in an array: as a bare string it reaches the error
    /// through goto default.
    /// </summary>
    private static int ReadMask(Context ctx, JsonElement e, string objectPath, string field)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number: return e.GetInt32();
            case JsonValueKind.String:
                var s = e.GetString();
                // -1 has all 32 bits set.
                if (s == "Everything") return -1;
                if (s == "Nothing") return 0;
                goto default;
            case JsonValueKind.Array:
                int m = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // An element that is not a string, a layer number included, becomes -1 and is
                    // refused below, where a shift by it would set the wrong bit.
                    var l = x.ValueKind == JsonValueKind.String ? Layers.NameToLayer(x.GetString()!) : -1;
                    if (l < 0) throw new TemplateException(ctx.File, objectPath, field, $"unknown layer {Shorten(x)}");
                    // Layers 3 and 5 give 8 | 32 = 40; an empty array leaves 0, the same as
                    // "Nothing".
                    m |= 1 << l;
                }
                return m;
            default: throw new TemplateException(ctx.File, objectPath, field, $"expected a layer mask, got {Shorten(e)}");
        }
    }

    /// <summary>
    /// A curve is either a bare list of keys or an object with "keys" and optional wrap modes; the
    /// bare form keeps the modes a new AnimationCurve starts with.
    /// </summary>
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
                // The length selects the form: [0, 1] has both tangents 0, four numbers give them,
                // and three are refused below because one tangent would be missing.
                var f = Floats(k, 2, 4) ?? throw new TemplateException(ctx.File, objectPath, field, $"a key is [time, value] or [time, value, inTangent, outTangent], got {Shorten(k)}");
                if (f.Length == 3) throw new TemplateException(ctx.File, objectPath, field, "a key needs both tangents or none");
                keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0));
            }
            else if (k.ValueKind == JsonValueKind.Object)
            {
                // A missing property counts as 0, and names other than these four are ignored.
                float G(string n) => k.TryGetProperty(n, out var v) ? v.GetSingle() : 0f;
                keys.Add(new Keyframe(G("time"), G("value"), G("inTangent"), G("outTangent")));
            }
            else throw new TemplateException(ctx.File, objectPath, field, $"bad curve key {Shorten(k)}");
        }
        // Keys may be written in any order in the JSON. The sort is not stable, so the order of
        // two keys with equal times is not guaranteed.
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        curve.keys = keys.ToArray();
        return curve;
    }

    /// <summary>
    /// Makes a new Material on each call, so inline materials are not shared between fields;
    /// properties left out keep the defaults of a new one.
    /// </summary>
    private static Material ReadMaterial(Context ctx, JsonElement e, string objectPath, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, objectPath, field, "expected a material object");
        var m = new Material();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // A JSON null keeps the default name, and "shader" below works the same way.
                case "name": m.name = p.Value.GetString() ?? m.name; break;
                case "color": m.color = (Color)ReadValue(ctx, p.Value, typeof(Color), objectPath, field + ".color")!; break;
                case "emission": m.emission = (Color)ReadValue(ctx, p.Value, typeof(Color), objectPath, field + ".emission")!; break;
                case "lit": m.lit = p.Value.GetBoolean(); break;
                case "shader": m.shader = p.Value.GetString() ?? m.shader; break;
                // The names inside "floats", "colors" and "vectors" are stored as given; no check
                // is made that the shader knows them.
                case "floats": foreach (var f in p.Value.EnumerateObject()) m.floats[f.Name] = f.Value.GetSingle(); break;
                case "colors": foreach (var f in p.Value.EnumerateObject()) m.colors[f.Name] = (Color)ReadValue(ctx, f.Value, typeof(Color), objectPath, $"{field}.colors.{f.Name}")!; break;
                case "vectors": foreach (var f in p.Value.EnumerateObject()) m.vectors[f.Name] = (Vector4)ReadValue(ctx, f.Value, typeof(Vector4), objectPath, $"{field}.vectors.{f.Name}")!; break;
                default: throw new TemplateException(ctx.File, objectPath, $"{field}.{p.Name}", "unknown material property");
            }
        }
        return m;
    }

    /// <summary>
    /// Returns null for anything but an array of min to max numbers, so each caller can describe
    /// the form it expects. The array's length tells the caller which optional parts were given.
    /// </summary>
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

    /// <summary>Asks the resolver for an asset. A path the file system cannot take (a NUL, say) is the
    /// template's error, named as such, not the resolver's.</summary>
    private static object? ResolveAsset(Context ctx, string path, Type type, string objectPath, string field)
    {
        // Control characters are caught before the resolver sees them, and Printable makes them
        // visible in the message.
        if (path.Length == 0 || path.AsSpan().IndexOfAny(BadPathChars) >= 0)
            throw new TemplateException(ctx.File, objectPath, field, $"\"{Printable(path)}\" is not an asset path");
        // No error of its own: ReadAssetReference has ruled this out already, and
        // ReadPrefabInstance reports the null.
        if (ctx.Resolver == null) return null;
        // A TemplateException from a nested asset, such as one that refers to itself, is not in
        // the filter below and passes unchanged, so the message names the asset that failed.
        try { return ctx.Resolver.Resolve(path, type); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException or IOException)
        {
            throw new TemplateException(ctx.File, objectPath, field, $"asset \"{Printable(path)}\" cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Characters 0 to 31 and 127, built once and shared by the lookups.
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> BadPathChars = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 32).Select(i => (char)i).Append((char)127).ToArray());

    private static string Printable(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// Strict on purpose of type: neither 0 and 1 nor the string "true" is accepted.
    /// </summary>
    private static bool GetBool(Context ctx, JsonElement v, string objectPath, string field)
        => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new TemplateException(ctx.File, objectPath, field, $"expected true or false, got {Shorten(v)}"),
        };

    private static Type ResolveType(Context ctx, string name, string objectPath, string field)
    {
        // The ambiguous flag matters just when no type is returned; it chooses between asking for
        // the full name and reporting an unknown one.
        var t = TypeRegistry.Find(name, out var ambiguous);
        if (t != null) return t;
        throw new TemplateException(ctx.File, objectPath, field, ambiguous ? $"type name \"{name}\" is ambiguous: write its full name" : $"unknown type \"{name}\"");
    }

    /// <summary>
    /// Null means the property is absent, which lets callers supply a default with ??. A property
    /// that is present but not a string, JSON null included, is an error.
    /// </summary>
    private static string? GetString(Context ctx, JsonElement el, string prop, string objectPath, string field)
    {
        if (!el.TryGetProperty(prop, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new TemplateException(ctx.File, objectPath, field, $"expected a string, got {Shorten(v)}");
        return v.GetString();
    }

    private static string Shorten(JsonElement e)
    {
        var s = e.GetRawText();
        // Keeps the quoted JSON to 60 characters: a longer text is cut to 57 plus three dots.
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
