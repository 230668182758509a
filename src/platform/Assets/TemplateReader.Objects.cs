/*
 * Builds a tree of template GameObjects from JSON. ReadObject makes one object, reads its
 * components and then its children, calling itself for a plain child and ReadPrefabInstance for
 * one with a "prefab" property, which copies another template and applies overrides. ReadComponent
 * creates and fills a component before attaching it. Field values go through SetField, which may
 * queue object references in ctx.Fixups, so a finished tree can still have references waiting to
 * be filled. Unknown properties raise a TemplateException instead of being skipped.
 */
using System.Numerics;
using System.Text.Json;
using Updraft.Platform.Core;

namespace Updraft.Platform.Assets;

// Objects, nested template copies and components with their fields.
public static partial class TemplateReader
{
    /// <summary>
    /// A null parent marks the root. Its path stays empty, so descendants' paths are relative to
    /// it: root "Ship" gives "", its child "Wing" gives "Wing", and that child's "Flap" gives
    /// "Wing/Flap". Errors show the root by its name instead, through shown.
    /// </summary>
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
                // Read outside this loop; listing them here keeps them from the unknown-property
                // error.
                case "name": case "components": case "children": break;
                case "layer": go.layer = ReadLayer(ctx, p.Value, shown); break;
                case "tag": go.tag = GetString(ctx, el, "tag", shown, "tag") ?? ""; break;
                case "active": go.SetActiveSilently(GetBool(ctx, p.Value, shown, "active")); break;
                case "position": go.transform.localPosition = (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), shown, "position")!; break;
                case "rotation": go.transform.localRotation = (Quaternion)ReadValue(ctx, p.Value, typeof(Quaternion), shown, "rotation")!; break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3((float)ReadValue(ctx, p.Value, typeof(float), shown, "scale")!)
                        : (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), shown, "scale")!;
                    break;
                default: throw new TemplateException(ctx.File, shown, p.Name, "unknown object property");
            }
        }
        // Components come after the loop and children after components, whatever their order in
        // the JSON, so a component is attached to an object whose name, layer and transform are
        // already set.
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
                    // Passes path, not shown: under the root it is empty, so the copy's error path
                    // leaves out the root's name.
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
        var path = GetString(ctx, el, "prefab", where, "prefab") ?? "";
        // Without a resolver ResolveAsset returns null, so that case ends here as a missing asset,
        // as does a result that is not a GameObject.
        if (ResolveAsset(ctx, path, typeof(GameObject), where, "prefab") is not GameObject template)
            throw new TemplateException(ctx.File, where, "prefab", $"asset \"{path}\" does not exist");
        // A resolver may hand out one cached template for repeated requests, so overrides go onto
        // a copy; written to the template itself, they would show in its other uses.
        var copy = Engine.CopyAsTemplate(template);
        // Errors below name the copy itself, under the object that holds it.
        var at = (where.Length > 0 ? where + "/" : "") + copy.name;
        // The error path was computed once, above, so messages keep the name the copy had before a
        // "name" override.
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "prefab": break;
                case "name": copy.name = GetString(ctx, el, "name", at, "name") ?? copy.name; break;
                case "layer": copy.layer = ReadLayer(ctx, p.Value, at); break;
                case "active": copy.SetActiveSilently(GetBool(ctx, p.Value, at, "active")); break;
                case "position": copy.transform.localPosition = (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), at, "position")!; break;
                case "rotation": copy.transform.localRotation = (Quaternion)ReadValue(ctx, p.Value, typeof(Quaternion), at, "rotation")!; break;
                case "scale":
                    copy.transform.localScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3((float)ReadValue(ctx, p.Value, typeof(float), at, "scale")!) : (Vector3)ReadValue(ctx, p.Value, typeof(Vector3), at, "scale")!;
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, at, "fields", "expected an object");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // The last dot splits type from field, so the type may carry its
                        // namespace: "A.B.speed" sets speed on A.B. No dot gives -1 and a leading
                        // dot gives 0; both are refused.
                        var dot = f.Name.LastIndexOf('.');
                        if (dot <= 0) throw new TemplateException(ctx.File, at, f.Name, "an override is written \"Type.field\"");
                        var type = ResolveType(ctx, f.Name[..dot], at, f.Name);
                        // An override changes a component the copy already has; it adds none.
                        var comp = copy.GetComponent(type) ?? throw new TemplateException(ctx.File, at, f.Name, $"the copy has no {type.Name}");
                        SetField(ctx, comp, f.Name[(dot + 1)..], f.Value, at);
                    }
                    break;
                // "tag", "components" and "children" end here too: ReadObject takes them, a copy
                // does not.
                default: throw new TemplateException(ctx.File, at, p.Name, "unknown property of a template copy");
            }
        }
        return copy;
    }

    private static void ReadComponent(Context ctx, GameObject go, JsonElement el, string objectPath)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, objectPath, "components", "a component must be a JSON object");
        var typeName = GetString(ctx, el, "type", objectPath, "type") ?? throw new TemplateException(ctx.File, objectPath, "type", "a component needs a \"type\"");
        var type = ResolveType(ctx, typeName, objectPath, "type");
        // An object has its Transform from creation, and position, rotation and scale set it, so
        // it cannot be listed as a component.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new TemplateException(ctx.File, objectPath, "type", $"{typeName} is not a component");
        Component c;
        // The true argument admits a non-public parameterless constructor. Reflection wraps what a
        // constructor throws, so the error prefers the inner message.
        try { c = (Component)Activator.CreateInstance(type, true)!; }
        catch (Exception e) { throw new TemplateException(ctx.File, objectPath, "type", $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}", e); }
        // Copies of this template are made in play; learn how the type copies while the template loads.
        Instantiator.Prepare(type);
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled": c.SetEnabledSilently(GetBool(ctx, p.Value, objectPath, "enabled")); break;
                case "fields": ReadFields(ctx, c, p.Value, objectPath); break;
                default: throw new TemplateException(ctx.File, objectPath, p.Name, $"unknown property of component {typeName}");
            }
        }
        // Attached last, so the object receives a component whose enabled flag and plain fields
        // are set; queued references are still unfilled at this point.
        go.AddComponent(c);
    }

    private static void ReadFields(Context ctx, object target, JsonElement fields, string objectPath)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new TemplateException(ctx.File, objectPath, "fields", "expected an object");
        foreach (var f in fields.EnumerateObject()) SetField(ctx, target, f.Name, f.Value, objectPath);
    }
}
