/*
 * Measures cloning and destroying an object tree described by generated JSON. Json builds the
 * text, Setup resets the engine and parses it into a template, and the benchmark copies that
 * template again and again.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Bench.Platform;

/// <summary>Copying a 50-object template (root, 7 children, 6 grandchildren each; a renderer on every
/// object and a component with internal references on every child) into the scene, then destroying it.</summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private GameObject _template = null!;

    public static string Json()
    {
        // The tree has 1 root, 7 children and 7 × 6 = 42 grandchildren, 50 objects in all; Setup
        // checks that number, so change both together.
        var sb = new StringBuilder();
        sb.Append("""{ "name": "Root", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Box" } } ], "children": [""");
        for (int c = 0; c < 7; c++)
        {
            if (c > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $$"""{ "name": "C{{c}}", "position": [{{c}}, 0, 0], "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Sphere", "sharedMaterial": { "color": "#FF8800" } } },""");
            // Each child refers to its own first grandchild and to the next child, wrapping round
            // so that C6 points to C0. In these strings doubled braces insert a value and single
            // ones are plain JSON.
            sb.Append(CultureInfo.InvariantCulture, $$"""{ "type": "Linker", "fields": { "speed": {{c}}, "target": { "ref": "C{{c}}/G0" }, "points": [ { "ref": "" }, { "ref": "C{{(c + 1) % 7}}" } ] } } ], "children": [""");
            for (int g = 0; g < 6; g++)
            {
                if (g > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $$"""{ "name": "G{{g}}", "position": [0, {{g}}, 0], "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Cylinder" } } ] }""");
            }
            sb.Append("] }");
        }
        sb.Append("] }");
        return sb.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _template = TemplateReader.ReadTemplate("Bench.prefab", Json(), null);
        // Every object has one Transform, so counting them, inactive ones included, counts the
        // objects.
        int count = _template.GetComponentsInChildren<Transform>(true).Length;
        if (count != 50) throw new InvalidOperationException($"the template has {count} objects, not 50");
    }

    [Benchmark]
    public GameObject InstantiateAndDestroy50()
    {
        var copy = Object.Instantiate(_template);
        // Destroying the copy within the measured call keeps the scene from growing between calls.
        Engine.DestroyNow(copy);
        return copy;
    }
}
