/*
 * Checks asset bundles from writing to unloading: each test packs small in-memory assets into a
 * file with BundleWriter, opens it with AssetBundle.LoadFromFile and loads assets by file name.
 * Opening and decoding are separate steps, so a damaged asset or an unresolved reference shows up
 * only at LoadAsset, as null plus an error line that LogCapture collects. Open bundles are listed
 * by AssetBundle itself, and references between assets are resolved through that list, so the
 * order in which bundles are opened matters. Dispose closes whatever a test left open.
 */
using System.Text;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Platform.Tests.Assets;
// Inside the namespace, so that "Input" names the class rather than its namespace.
public sealed class Tint : DataAsset
{
    /// <summary>
    /// Filled from the entry of the same name under "fields" in the asset's JSON, where "#FF0000"
    /// becomes Color.red.
    /// </summary>
    public Color color;
}

public sealed class AssetBundleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own directory and bundle
    /// names may repeat between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("updraft-bundle-").FullName;

    public override void Dispose()
    {
        // Bundles are closed before the directory is deleted, since a file still open can block
        // the deletion on some systems.
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    private static (string, byte[]) Text(string path, string text) => (path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Returns the full path, which the tests pass to LoadFromFile. If the writer throws, the
    /// exception reaches the test.
    /// </summary>
    private string Write(string bundle, params (string, byte[])[] assets)
    {
        var file = Path.Combine(_dir, bundle);
        BundleWriter.Write(file, assets);
        return file;
    }

    // A PNG signature and IHDR header are all the loader reads.
    private static byte[] Png(int w, int h)
    {
        // 33 bytes are the 8-byte signature plus the whole IHDR chunk: length 4, type 4, data 13
        // and checksum 4. The checksum and the fields after the size stay zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores width and height with the high byte first, at offsets 16 and 20. A width of
        // 300 becomes 0, 0, 1, 44, so a reader that mixes up the byte order or keeps one byte gets
        // another number.
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void Assets_load_by_file_name_as_the_requested_kind_and_are_decoded_once()
    {
        var file = Write("mixed",
            Text("Assets/BundleAssets/Table/Language.csv", "\uFEFFKey,English\nhello,Hello\n"),
            ("Assets/BundleAssets/UI/Icon.png", Png(300, 2)),
            ("Assets/BundleAssets/Fonts/Main.ttf", [0, 1, 0, 0, 42]),
            Text("Assets/BundleAssets/Looks/Red.asset", """{ "type": "Tint", "fields": { "color": "#FF0000" } }"""),
            Text("Assets/BundleAssets/UI/Panel.prefab", """{ "name": "Panel", "children": [ { "name": "Body", "components": [ { "type": "MeshRenderer" } ] } ] }"""));
        var bundle = AssetBundle.LoadFromFile(file)!;

        // The names come back sorted, not in the order in which the assets were written.
        Assert.Equal(new[] { "Icon.png", "Language.csv", "Main.ttf", "Panel.prefab", "Red.asset" }, bundle.GetAllAssetNames());
        // The byte order mark at the start of the file must not reach the text, or the first
        // column name would no longer equal "Key".
        Assert.Equal("Key,English\nhello,Hello\n", bundle.LoadAsset<TextAsset>("Language.csv")!.text);
        var sprite = bundle.LoadAsset<Sprite>("Icon.png")!;
        Assert.Equal((300, 2), (sprite.width, sprite.height));
        Assert.Equal(new byte[] { 0, 1, 0, 0, 42 }, bundle.LoadAsset<FontAsset>("Main.ttf")!.ttfBytes);
        var tint = bundle.LoadAsset<Tint>("Red.asset")!;
        Assert.Equal(Color.red, tint.color);
        Assert.Equal("Assets/BundleAssets/Looks/Red.asset", tint.assetPath);

        var panel = bundle.LoadAsset<GameObject>("Panel.prefab")!;
        Assert.True(panel.IsTemplate);
        Assert.NotNull(panel.transform.Find("Body")!.GetComponent<MeshRenderer>());
        // A second load returns the same object, so everyone who loads the panel shares one
        // template. Copies are made with Instantiate.
        Assert.Same(panel, bundle.LoadAsset<GameObject>("Panel.prefab"));
        // Asking for the base type finds the Tint that was loaded before, so the result does not
        // depend on the exact type requested.
        Assert.Same(tint, bundle.LoadAsset<DataAsset>("Red.asset"));

        // Wrong kind, unknown name, and the full path instead of the name: nothing.
        Assert.Null(bundle.LoadAsset<TextAsset>("Panel.prefab"));
        // Names are case-sensitive.
        Assert.Null(bundle.LoadAsset<TextAsset>("language.csv"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/BundleAssets/Table/Language.csv"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("this is not a zip archive")]
    [InlineData("")]
    public void A_missing_or_unreadable_file_gives_null_and_an_error_line(string? content)
    {
        var file = Path.Combine(_dir, "broken");
        // For null no file is written, which gives the missing file case; the empty string gives a
        // file of zero length.
        if (content != null) File.WriteAllText(file, content);
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Contains(log.Errors, e => e.Contains(file) && e.Contains("cannot be opened"));
        // A failed open must leave nothing in the list of loaded bundles.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void References_to_another_bundle_resolve_once_that_bundle_is_open()
    {
        var shared = Write("shared", Text("Assets/BundleAssets/Fx/Spark.prefab", """{ "name": "Spark" }"""));
        var main = Write("main", Text("Assets/BundleAssets/GamePlay/Player.prefab", """
            { "name": "Player", "components": [ { "type": "Holder", "fields": { "effect": { "asset": "Assets/BundleAssets/Fx/Spark.prefab" } } } ] }
            """));

        var mainBundle = AssetBundle.LoadFromFile(main)!;
        using (var log = new LogCapture())
        {
            // With the shared bundle closed the whole prefab is refused, not loaded with an empty
            // field. The error names the prefab, the field and the path it could not find.
            Assert.Null(mainBundle.LoadAsset<GameObject>("Player.prefab"));
            Assert.Contains(log.Errors, e => e.Contains("Assets/BundleAssets/GamePlay/Player.prefab") && e.Contains("Holder.effect")
                                             && e.Contains("Assets/BundleAssets/Fx/Spark.prefab"));
        }

        // The main bundle stays open and is asked again, so the earlier failure must not have been
        // remembered.
        var sharedBundle = AssetBundle.LoadFromFile(shared)!;
        var player = mainBundle.LoadAsset<GameObject>("Player.prefab")!;
        var spark = sharedBundle.LoadAsset<GameObject>("Spark.prefab");
        Assert.Same(spark, player.GetComponent<Holder>()!.effect);
        // The effect lies outside the copied object, so the copy keeps pointing at the shared
        // template and gets no copy of its own.
        Assert.Same(spark, Object.Instantiate(player).GetComponent<Holder>()!.effect);
    }

    [Fact]
    public void An_asset_that_cannot_be_decoded_gives_null_and_an_error_naming_it()
    {
        // One asset lacks the PNG signature and the other is JSON that breaks off after a key, so
        // each decoder has its own failure.
        var file = Write("ui", ("Assets/BundleAssets/UI/Broken.png", Encoding.ASCII.GetBytes("GIF89a, not a png at all")),
            Text("Assets/BundleAssets/UI/Bad.prefab", "{ \"name\": "));
        // Opening succeeds although both assets are damaged.
        var bundle = AssetBundle.LoadFromFile(file)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<Sprite>("Broken.png"));
        Assert.Null(bundle.LoadAsset<GameObject>("Bad.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("Broken.png"));
        Assert.Contains(log.Errors, e => e.StartsWith("Assets/BundleAssets/UI/Bad.prefab: ", StringComparison.Ordinal) && e.Contains("invalid JSON"));
    }

    [Fact]
    public void Assets_that_refer_to_each_other_in_a_circle_are_refused()
    {
        // A needs B and B needs A, both in one open bundle, so the load can fail only because of
        // the circle and not because of a missing asset.
        var file = Write("loop",
            Text("Assets/BundleAssets/A/A.prefab", """{ "name": "A", "components": [ { "type": "Holder", "fields": { "effect": { "asset": "Assets/BundleAssets/B/B.prefab" } } } ] }"""),
            Text("Assets/BundleAssets/B/B.prefab", """{ "name": "B", "components": [ { "type": "Holder", "fields": { "effect": { "asset": "Assets/BundleAssets/A/A.prefab" } } } ] }"""));
        var bundle = AssetBundle.LoadFromFile(file)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<GameObject>("A.prefab"));
        Assert.Contains(log.Errors, e => e.Contains("refers to itself"));
    }

    [Fact]
    public void Unloading_with_objects_destroys_loaded_templates_and_closes_the_bundle()
    {
        var file = Write("ui", Text("Assets/BundleAssets/UI/Panel.prefab", """{ "name": "Panel" }"""), Text("Assets/BundleAssets/UI/Note.txt", "n"));
        var keep = AssetBundle.LoadFromFile(file)!;
        var kept = keep.LoadAsset<GameObject>("Panel.prefab")!;
        // Passing false closes the bundle but leaves its loaded objects alive, so the template can
        // still be instantiated.
        keep.Unload(false);
        Assert.True(Object.IsAlive(kept));
        Assert.NotNull(Object.Instantiate(kept));

        // The same file can be opened again after an unload, and this time true destroys the
        // template along with the bundle.
        var drop = AssetBundle.LoadFromFile(file)!;
        var dropped = drop.LoadAsset<GameObject>("Panel.prefab")!;
        drop.Unload(true);
        Assert.False(Object.IsAlive(dropped));
        Assert.DoesNotContain(drop, AssetBundle.GetAllLoadedAssetBundles());
        using var log = new LogCapture();
        // Note.txt was not loaded before, so it would have to be read from the closed bundle. The
        // call gives null and an error line instead of throwing.
        Assert.Null(drop.LoadAsset<TextAsset>("Note.txt"));
        Assert.Contains(log.Errors, e => e.Contains("unloaded"));
        // The file is closed: it can be replaced.
        File.Delete(file);
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_assets_in_any_order()
    {
        // The same two assets in opposite order and under different bundle names: neither may
        // leave a trace in the bytes.
        var a = Write("one", Text("Assets/BundleAssets/X/b.txt", "b"), Text("Assets/BundleAssets/X/a.txt", "a"));
        var b = Write("two", Text("Assets/BundleAssets/X/a.txt", "a"), Text("Assets/BundleAssets/X/b.txt", "b"));
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));

        // Assets are loaded by file name alone, so a.txt from two folders would clash. The writer
        // refuses, names both paths and leaves no file behind.
        var e = Assert.Throws<ArgumentException>(() => Write("dup", Text("Assets/BundleAssets/X/a.txt", "1"), Text("Assets/BundleAssets/Y/a.txt", "2")));
        Assert.Contains("Assets/BundleAssets/X/a.txt", e.Message);
        Assert.Contains("Assets/BundleAssets/Y/a.txt", e.Message);
        Assert.False(File.Exists(Path.Combine(_dir, "dup")));
    }
}
