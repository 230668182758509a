/*
 * Checks how JSON text becomes object templates and scenes. ReadTemplate turns a document into a
 * template, Object.Instantiate copies that template, and ReadScene yields a builder that
 * SceneManager runs on a later frame. Holder and Nested are there to be filled from the JSON, so
 * their fields cover numbers, references, lists, curves, masks, colours and enums. Asset paths go
 * through MapResolver, so a prefab must be in its dictionary before JSON that names it is read.
 * The copy tests compare two instances with each other and with the template; the failure cases
 * compare message text.
 */
using System.Numerics;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Updraft.Platform.Rendering;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Assets;

/// <summary>
/// The JSON names this type and its fields as strings, so a rename here must also be made in Json,
/// in the inline cases and in the "Holder.speed" override of the scene test.
/// </summary>
public sealed class Holder : Component
{
    public float speed;
    public Holder? other;
    public GameObject? child;
    public Transform? anchor;
    public GameObject? effect;
    public List<Transform> points = new();
    public AnimationCurve? curve;
    public LayerMask mask;
    public Color tint;
    public RigidbodyType2D kind;
    public Nested nested = new();
    /// <summary>
    /// Private, so it is filled only because of SerializeField; Hidden exists to let a test read
    /// the value back.
    /// </summary>
    [SerializeField] private int _hidden = 0;
    public int Hidden => _hidden;
}

/// <summary>
/// A plain class rather than a component, so its values are written inline in the JSON and a copy
/// needs its own instance, including its own list.
/// </summary>
[Serializable]
public sealed class Nested
{
    public int count;
    public List<float> values = new();
}

public sealed class TemplateReaderTests : EngineTest
{
    /// <summary>
    /// Stands in for asset loading with a dictionary that the test fills by path.
    /// </summary>
    private sealed class MapResolver : IAssetResolver
    {
        public readonly Dictionary<string, object> Assets = new();
        /// <summary>
        /// An unknown path becomes null here instead of throwing, which leaves the reader to report
        /// that the asset does not exist, with the object and field in the message.
        /// </summary>
        public object? Resolve(string path, Type expected) => AssetDecoder.As(Assets.GetValueOrDefault(path), expected);
    }

    /// <summary>
    /// A "ref" is a path of child names from the root: "" is Root itself and "Arm/Hand" is two
    /// levels down. An "asset" names something outside the tree and goes to the resolver. Root's
    /// Holder refers forward to Arm and Hand, which come later in the text, so references can't be
    /// settled while its fields are first met.
    /// </summary>
    private const string Json = """
    {
      "name": "Root", "layer": "Player", "position": [1, 2, 0],
      "components": [
        { "type": "Holder", "fields": {
            "speed": 2.5,
            "other": { "ref": "Arm/Hand", "component": "Holder" },
            "child": { "ref": "Arm" },
            "anchor": { "ref": "Arm/Hand" },
            "effect": { "asset": "Assets/BundleAssets/Fx.prefab" },
            "points": [ { "ref": "" }, { "ref": "Arm" } ],
            "curve": [[0, 0, 0, 2], [1, 1, 0, 0]],
            "mask": ["Player", "Wall"],
            "tint": "#FF000080",
            "kind": "Kinematic",
            "nested": { "count": 3, "values": [1, 2] },
            "_hidden": 7 } }
      ],
      "children": [
        { "name": "Arm", "position": [0, 1, 0], "rotation": [0, 0, 90], "children": [
          { "name": "Hand", "scale": 2, "components": [ { "type": "Holder", "fields": { "speed": 9 } } ] } ] }
      ]
    }
    """;

    /// <summary>
    /// Each call reads new templates through a new resolver, so a test that changes them can't
    /// affect another.
    /// </summary>
    private static (GameObject template, GameObject fx) Load()
    {
        var r = new MapResolver();
        var fx = TemplateReader.ReadTemplate("Fx.prefab", """{ "name": "Fx" }""", r);
        // The key has to equal the "asset" string in Json, and the entry must exist before Root is
        // read on the next line.
        r.Assets["Assets/BundleAssets/Fx.prefab"] = fx;
        return (TemplateReader.ReadTemplate("Root.prefab", Json, r), fx);
    }

    [Fact]
    public void Instantiating_copies_the_tree_remaps_internal_references_and_keeps_asset_references()
    {
        var (template, fx) = Load();
        Assert.True(template.IsTemplate);
        var a = Object.Instantiate(template);
        // The explicit position replaces the template's own (1, 2, 0) for this copy, while the
        // first copy keeps it.
        var b = Object.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        var handA = a.transform.Find("Arm/Hand")!;

        Assert.Equal(Layers.Player, a.layer);
        Assert.Equal(2.5f, ha.speed);
        // References inside the tree must lead to this copy's own objects; pointing at the
        // template's Hand would also give a live-looking Holder, which is why identity is checked
        // and not just content.
        Assert.Same(handA.GetComponent<Holder>(), ha.other);
        Assert.Same(a.transform.Find("Arm")!.gameObject, ha.child);
        Assert.Same(handA, ha.anchor);
        Assert.Equal(new[] { a.transform, a.transform.Find("Arm")! }, ha.points);
        // Fx lies outside the copied tree, so both copies share the one asset object.
        Assert.Same(fx, ha.effect);
        Assert.Same(fx, hb.effect);
        // Lists, nested objects and curves are reference types: sharing them would let a change in
        // one copy show up in the other.
        Assert.NotSame(ha.points, hb.points);
        Assert.NotSame(ha.nested, hb.nested);
        Assert.NotSame(ha.nested.values, hb.nested.values);
        Assert.NotSame(ha.curve, hb.curve);
        Assert.Equal(new[] { 1f, 2f }, ha.nested.values);
        Assert.Equal(7, ha.Hidden);
        Assert.Equal(LayerMask.GetMask("Player", "Wall"), ha.mask.value);
        Assert.Equal(RigidbodyType2D.Kinematic, ha.kind);
        // Alpha 0x80 is 128 / 255 = 0.502, which rounds to 0.50 at the two places compared.
        Assert.Equal(0.5f, ha.tint.a, 2);
        Assert.Equal(new Vector3(5, 0, 0), b.transform.position);
        // The arm is turned 90° about z, so the hand's local offset of 0 sits at the arm; the arm is 1 up.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), handA.position) < 1e-4f);
        // Only Hand is scaled, by the single number 2 for all axes; Arm and Root stay at 1, so the
        // product down the chain is 2.
        Assert.Equal(2f, handA.lossyScale.X, 4);
        // The template itself is never part of a scene and is not touched by its copies.
        Assert.Null(template.scene);
        // Fx was read as a template and never instantiated, so a search by name must not find it.
        Assert.Null(GameObject.Find("Fx"));
        // Adding a third value to the copy's list would raise the template's count from 2 to 3 if
        // the list were shared.
        ha.nested.values.Add(3);
        Assert.Equal(2, template.GetComponent<Holder>()!.nested.values.Count);
    }

    [Fact]
    public void Curves_evaluate_as_hermite_segments()
    {
        var (template, _) = Load();
        var c = template.GetComponent<Holder>()!.curve!;
        // The keys sit at times 0 and 1, so -1 and 2 fall outside them and give the nearest end
        // value, 0 and 1, without extrapolating along the tangents.
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(1f, c.Evaluate(2f));
        // h10 * outTangent(2) + h01 * 1 at u = 0.5: 0.125 * 2 + 0.5
        Assert.Equal(0.75f, c.Evaluate(0.5f), 4);
        // Time 90 of 180 is u = 0.5. With the same slope at both ends the two tangent terms are
        // +0.125 and -0.125 of it and cancel, leaving h01 * 1 = 0.5.
        var linear = AnimationCurve.Linear(0, 0, 180, 1);
        Assert.Equal(0.5f, linear.Evaluate(90), 4);
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "other": { "ref": "Nope" } } } ] }""", "object 'R', field 'Holder.other': no object at path \"Nope\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "other": { "ref": "" , "component": "Camera" } } } ] }""", "Camera does not fit")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "Holder", "fields": { "effect": { "asset": "Assets/Missing.prefab" } } } ] } ] }""", "object 'C', field 'Holder.effect': asset \"Assets/Missing.prefab\" does not exist")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "speedy": 1 } } ] }""", "field 'speedy': Holder has no serialized field")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "speed": "fast" } } ] }""", "field 'Holder.speed': expected a number")]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchThing" } ] }""", "unknown type \"NoSuchThing\"")]
    [InlineData("""{ "name": "R", "layer": "Lava" }""", "unknown layer")]
    [InlineData("""{ "name": "R", "components": [ """, "Bad.prefab: object '': invalid JSON")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "Holder", "enabled": "yes" } ] } ] }""", "object 'C', field 'enabled': expected true or false, got \"yes\"")]
    [InlineData("""{ "name": "R", "tag": 5 }""", "object 'R', field 'tag': expected a string, got 5")]
    [InlineData("""{ "name": "R", "active": 1 }""", "object 'R', field 'active': expected true or false")]
    [InlineData("""{ "name": "R", "components": [ 7 ] }""", "object 'R', field 'components': a component must be a JSON object")]
    [InlineData("""{ "name": "R", "children": [ { "prefab": 3 } ] }""", "object '', field 'prefab': expected a string, got 3")]
    [InlineData("""{ "name": "R", "children": [ { "prefab": "Assets/F\u0000x.prefab" } ] }""", "field 'prefab': \"Assets/F\\u0000x.prefab\" is not an asset path")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "effect": { "asset": "Assets/\u0000" } } } ] }""", "object 'R', field 'Holder.effect': \"Assets/\\u0000\" is not an asset path")]
    [InlineData("""{ "name": "R", "children": [ { "prefab": "Assets/Fx.prefab", "active": "yes" } ] }""", "object 'Fx', field 'active': expected true or false")]
    [InlineData("""{ "name": "R", "children": [ { "prefab": "Assets/Fx.prefab", "name": false } ] }""", "object 'Fx', field 'name': expected a string, got false")]
    [InlineData("""{ "name": "R", "children": [ { "prefab": "Assets/Fx.prefab", "fields": [] } ] }""", "object 'Fx', field 'fields': expected an object")]
    public void Malformed_templates_fail_naming_file_object_and_field(string json, string expected)
    {
        var resolver = new MapResolver();
        // The cases that place Assets/Fx.prefab need it to resolve, or they would fail on the
        // missing asset before reaching the bad "active", "name" or "fields" value.
        resolver.Assets["Assets/Fx.prefab"] = TemplateReader.ReadTemplate("Fx.prefab", """{ "name": "Fx" }""", resolver);
        var e = Assert.Throws<TemplateException>(() => TemplateReader.ReadTemplate("Bad.prefab", json, resolver));
        Assert.StartsWith("Bad.prefab: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_scene_builds_fresh_copies_on_every_load()
    {
        var r = new MapResolver();
        // Speed 1 is the prefab's own value; the scene overrides it with 3, so the two can be told
        // apart at the end.
        r.Assets["P.prefab"] = TemplateReader.ReadTemplate("P.prefab", """{ "name": "Thing", "components": [ { "type": "Holder", "fields": { "speed": 1 } } ] }""", r);
        var build = TemplateReader.ReadScene("S.scene", """
            { "objects": [ { "name": "Plain" }, { "prefab": "P.prefab", "name": "Placed", "position": [0, 4, 0], "fields": { "Holder.speed": 3 } } ] }
            """, r);
        // What gets registered is the builder, not built objects, so a later load can run it
        // again.
        SceneManager.Register("S", build);
        var op = SceneManager.LoadSceneAsync("S");
        // The load only takes effect in the next engine frame: until then the operation is
        // unfinished and the objects can't be found.
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("Placed"));
        Engine.Frame(0.016f);
        Assert.True(op.isDone);
        var placed = GameObject.Find("Placed")!;
        Assert.Equal(3f, placed.GetComponent<Holder>()!.speed);
        Assert.Equal(4f, placed.transform.position.Y);
        // Loading the same scene again destroys the first Placed and builds another under the same
        // name, so the old reference is dead and the search returns a different object.
        SceneManager.LoadSceneAsync("S");
        Engine.Frame(0.016f);
        Assert.False(Object.IsAlive(placed));
        Assert.NotSame(placed, GameObject.Find("Placed"));
        // The override was applied to the placed copy, so the prefab still has speed 1.
        Assert.Equal(1f, ((GameObject)r.Assets["P.prefab"]).GetComponent<Holder>()!.speed);
    }

    [Fact]
    public void Asset_references_are_listed_for_the_bundler()
    {
        // Works from the text alone, with no resolver: the one "asset" path is returned and the
        // "ref" entries, which point inside the tree, are left out.
        var refs = TemplateReader.ListAssetReferences(Json + "");
        Assert.Equal(new[] { "Assets/BundleAssets/Fx.prefab" }, refs);
    }
}
