/*
 * Builds bundles from small asset trees written to a temporary directory, then checks the files,
 * the index and the errors that come back. Asset, Prefab and Fixture write the sources, Build runs
 * the bundler over them, and ReadIndex decodes the index it wrote; one test goes further and loads
 * the result through ResourcesManager and SceneManager. An empty error list means success, and the
 * refusal tests also check that no output directory appears. Engine and asset state is reset
 * around each test.
 */
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Bundler.Tests;

/// <summary>
/// The component that Prefab puts into templates: the JSON refers to it by type name and to its
/// fields by field name, so renaming either breaks the fixtures.
/// </summary>
public sealed class Launcher : Component
{
    public GameObject? effect;
    public float power;
}

/// <summary>
/// Belongs to the serial console collection because one test replaces Console.Error, which the
/// whole process shares.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class BundlerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("updraft-bundler-").FullName;
    private string Assets => Path.Combine(_root, "assets");
    private string Out => Path.Combine(_root, "StreamingAssets");

    public BundlerTests() => Engine.Reset();

    /// <summary>
    /// Loaded bundles are let go before the directory they came from is deleted.
    /// </summary>
    public void Dispose()
    {
        ResourcesManager.ResetState();
        AssetBundle.UnloadAllAssetBundles(false);
        Engine.Reset();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Takes a path relative to the asset root, creates the missing folders and overwrites an
    /// existing file, which lets a test replace one asset of the fixture.
    /// </summary>
    private void Asset(string path, string text)
    {
        var file = Path.Combine(Assets, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// In these raw strings single braces are literal JSON and only double braces insert a value.
    /// Without an effect the template has no components, and so no references.
    /// </summary>
    private static string Prefab(string name, string? effect = null) => effect == null
        ? $$"""{ "name": "{{name}}" }"""
        : $$"""{ "name": "{{name}}", "components": [ { "type": "Launcher", "fields": { "power": 3, "effect": { "asset": "{{effect}}" } } } ] }""";

    // A small tree: a scene places the player, whose template refers to an effect in a third bundle.
    private void Fixture()
    {
        Asset("Assets/BundleAssets/Table/Language.csv", "Key,English\nstart,Start\n");
        Asset("Assets/BundleAssets/Fx/Spark.prefab", Prefab("Spark"));
        Asset("Assets/BundleAssets/GamePlay/Player.prefab", Prefab("Player", "Assets/BundleAssets/Fx/Spark.prefab"));
        Asset("Assets/BundleAssets/Scenes/Level.scene", """{ "name": "Level", "objects": [ { "prefab": "Assets/BundleAssets/GamePlay/Player.prefab", "name": "Hero" } ] }""");
        Asset("Assets/BundleAssets/Scenes/.hidden", "not an asset");
    }

    /// <summary>
    /// Passes no list for missing references, so they come back as errors and refuse the build.
    /// </summary>
    private IReadOnlyList<BundleError> Build(BundleMap? map = null) => BundleBuilder.Build(Assets, Out, map ?? new BundleMap());

    private AssetBundleConfig ReadIndex()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, AssetBundleConfig.IndexBundleName))!;
        // The index is decoded before the finally block unloads the bundle, so the returned object
        // no longer needs it and the test can build again.
        try { return AssetBundleConfig.Decode(new MemoryStream(bundle.LoadAsset<TextAsset>(AssetBundleConfig.IndexAssetName)!.bytes)); }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Round_trip_through_the_index_loads_text_templates_and_scenes()
    {
        Fixture();
        Assert.Empty(Build());

        // Points the manager at the freshly built directory with editor mode off, so assets come
        // from the bundles; Init follows because it needs that setting.
        ResourcesManager.ResetState(Out, editorMode: false);
        ResourcesManager.Init();
        Assert.Equal("Key,English\nstart,Start\n", ResourcesManager.GetAsset<TextAsset>("Assets/BundleAssets/Table/Language.csv")!.text);

        var player = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/GamePlay/Player.prefab")!;
        var spark = ResourcesManager.GetAsset<GameObject>("Assets/BundleAssets/Fx/Spark.prefab")!;
        // Same, not Equal: the reference inside the player must resolve to the very template that
        // a direct load returns, not to a second copy.
        Assert.Same(spark, player.GetComponent<Launcher>()!.effect);
        Assert.Same(player.GetComponent<Launcher>(), ResourcesManager.GetAsset<Launcher>("Assets/BundleAssets/GamePlay/Player.prefab"));

        var scene = ResourcesManager.GetAsset<SceneAsset>("Assets/BundleAssets/Scenes/Level.scene")!;
        SceneManager.Register("Level", scene.Build);
        SceneManager.LoadSceneImmediate("Level");
        // The scene entry's name replaces the template's own, so the object placed from
        // Player.prefab is found as "Hero".
        var hero = GameObject.Find("Hero")!;
        Assert.Equal(3f, hero.GetComponent<Launcher>()!.power);
        Assert.Same(spark, hero.GetComponent<Launcher>()!.effect);
        Assert.Equal(new[] { "fx", "gameplay", "scenes", "table" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order());
    }

    [Fact]
    public void The_index_has_one_entry_per_asset_with_its_checksum_and_complete_dependencies()
    {
        Fixture();
        Assert.Empty(Build());
        var index = ReadIndex();

        // The order is part of the check: entries are expected sorted by path. The fixture's
        // ".hidden" file must not appear.
        Assert.Equal(new[]
        {
            "Assets/BundleAssets/Fx/Spark.prefab", "Assets/BundleAssets/GamePlay/Player.prefab",
            "Assets/BundleAssets/Scenes/Level.scene", "Assets/BundleAssets/Table/Language.csv",
        }, index.ABList.Select(e => e.Path));
        foreach (var e in index.ABList)
        {
            // The checksum is taken over the path, not over the asset's content.
            Assert.Equal(ALG.CRC32.GetCRC32(e.Path), e.Crc);
            Assert.Equal(e.Path[(e.Path.LastIndexOf('/') + 1)..], e.AssetName);
        }
        // Works because each fixture bundle holds exactly one asset; a second would be a duplicate
        // key and throw.
        var deps = index.ABList.ToDictionary(e => e.ABName, e => e.ABDependce);
        // The scene's bundle needs the player's, and through it the effect's.
        Assert.Equal(new[] { "fx", "gameplay" }, deps["scenes"]);
        Assert.Equal(new[] { "fx" }, deps["gameplay"]);
        Assert.Empty(deps["fx"]);
        Assert.Empty(deps["table"]);
        Assert.Equal(new[] { ".bundles", "assetbundleconfig", "fx", "gameplay", "scenes", "table" },
            Directory.GetFiles(Out).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Dependency_cycles_between_bundles_end_and_leave_out_the_bundle_itself()
    {
        // The bundles form a loop, a to b to c and back to a, but the assets don't: the chain ends
        // at x.prefab, which merely shares bundle a with a.prefab. A loop between assets
        // themselves would be refused.
        Asset("Assets/BundleAssets/A/a.prefab", Prefab("a", "Assets/BundleAssets/B/b.prefab"));
        Asset("Assets/BundleAssets/B/b.prefab", Prefab("b", "Assets/BundleAssets/C/c.prefab"));
        Asset("Assets/BundleAssets/C/c.prefab", Prefab("c", "Assets/BundleAssets/A/x.prefab"));
        Asset("Assets/BundleAssets/A/x.prefab", Prefab("x"));
        Assert.Empty(Build());
        // Bundle a has two entries, hence the grouping; the first entry of each bundle is the one
        // compared.
        var deps = ReadIndex().ABList.GroupBy(e => e.ABName).ToDictionary(g => g.Key, g => g.First().ABDependce);
        Assert.Equal(new[] { "b", "c" }, deps["a"]);
        Assert.Equal(new[] { "a", "c" }, deps["b"]);
        Assert.Equal(new[] { "a", "b" }, deps["c"]);
    }

    [Fact]
    public void Two_builds_of_the_same_tree_are_byte_identical()
    {
        Fixture();
        Assert.Empty(Build());
        var first = Directory.GetFiles(Out).Order().Select(File.ReadAllBytes).ToList();
        Directory.Delete(Out, true);
        // Moves the sources' write times back three days, so output that depended on them would
        // differ between the builds.
        foreach (var f in Directory.GetFiles(Assets, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        Assert.Empty(Build());
        Assert.Equal(first, Directory.GetFiles(Out).Order().Select(File.ReadAllBytes).ToList());
    }

    [Fact]
    public void Two_assets_of_one_name_in_one_bundle_are_refused_naming_both()
    {
        // Shop and Menu both fall into bundle "uiprefabs", where the subfolder doesn't keep the
        // two Icon.png files apart.
        Asset("Assets/BundleAssets/UIPrefabs/Shop/Icon.png", "a");
        Asset("Assets/BundleAssets/UIPrefabs/Menu/Icon.png", "b");
        // Same name in different bundles is fine.
        Asset("Assets/BundleAssets/Table/Icon.png", "c");
        var errors = Build();
        // A single error covers the pair: its File is one of the assets and its message names the
        // other.
        var e = Assert.Single(errors);
        Assert.Equal("Assets/BundleAssets/UIPrefabs/Shop/Icon.png", e.File);
        Assert.Contains("Assets/BundleAssets/UIPrefabs/Menu/Icon.png", e.Message);
        Assert.Contains("\"uiprefabs\"", e.Message);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_reference_to_a_missing_asset_is_refused_naming_both()
    {
        Asset("Assets/BundleAssets/GamePlay/Player.prefab", Prefab("Player", "Assets/BundleAssets/Fx/Gone.prefab"));
        // Differs from the referenced path only in case, so the lookup must be case-sensitive even
        // where the file system isn't.
        Asset("Assets/BundleAssets/Fx/gone.prefab", Prefab("gone"));
        var e = Assert.Single(Build());
        Assert.Equal("Assets/BundleAssets/GamePlay/Player.prefab", e.File);
        Assert.Contains("Assets/BundleAssets/Fx/Gone.prefab", e.Message);
        Assert.Contains("does not exist", e.Message);
        Assert.False(Directory.Exists(Out));

        // Asked to let them through, the bundles are written and the reference is reported instead.
        var missing = new List<BundleError>();
        Assert.Empty(BundleBuilder.Build(Assets, Out, new BundleMap(), missing));
        // The finding must equal the error of the strict build above; only the list it lands in
        // differs.
        Assert.Equal(e, Assert.Single(missing));
        Assert.True(File.Exists(Path.Combine(Out, "gameplay")));
    }

    [Fact]
    public void Assets_that_lead_back_to_themselves_are_refused_naming_the_loop()
    {
        Asset("Assets/BundleAssets/GamePlay/Player.prefab", Prefab("Player", "Assets/BundleAssets/Fx/Spark.prefab"));
        Asset("Assets/BundleAssets/Fx/Spark.prefab", Prefab("Spark", "Assets/BundleAssets/GamePlay/Player.prefab"));
        Asset("Assets/BundleAssets/Fx/Self.prefab", Prefab("Self", "Assets/BundleAssets/Fx/Self.prefab"));
        var errors = Build();
        // Three assets take part but there are two loops, so errors are counted per loop: Player
        // and Spark share one, and Self has its own.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Message.Contains("Assets/BundleAssets/Fx/Spark.prefab -> Assets/BundleAssets/GamePlay/Player.prefab -> Assets/BundleAssets/Fx/Spark.prefab"));
        Assert.Contains(errors, e => e.File == "Assets/BundleAssets/Fx/Self.prefab" && e.Message.Contains("refers back to itself"));
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void The_command_line_fails_the_build_on_a_refusal()
    {
        Asset("Assets/BundleAssets/GamePlay/Broken.scene", "{ \"objects\": [ ");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Console.Error is restored in a finally block, so a throwing Main can't leave later tests
        // writing into this StringWriter.
        int rc;
        try { rc = Program.Main(["--assets", Assets, "--out", Out]); }
        finally { Console.SetError(old); }
        Assert.Equal(1, rc);
        // MSBuild's error form, with the full path of the file.
        Assert.Contains($"{Path.Combine(Assets, "Assets/BundleAssets/GamePlay/Broken.scene")}: error UPB1: is not valid JSON", err.ToString());
        // Leaving out --out gives 2, distinct from the 1 of a refused build.
        Assert.Equal(2, Program.Main(["--assets", Assets]));
    }

    [Theory]
    [InlineData("""{ "name": "Player", "components": [ { "type": "Launcher", "enabled": "yes" } ] }""", "object 'Player', field 'enabled': expected true or false")]
    [InlineData("""{ "name": "Player", "tag": 5 }""", "object 'Player', field 'tag': expected a string")]
    [InlineData("""{ "name": "Player", "children": [ { "prefab": 3 } ] }""", "field 'prefab': expected a string")]
    [InlineData("""{ "name": "Player", "children": [ { "prefab": "Assets/BundleAssets/Fx/Spark.prefab", "active": "no" } ] }""", "object 'Spark', field 'active'")]
    [InlineData("""{ "name": "Player", "components": [ { "type": "Launcher", "fields": { "power": "high" } } ] }""", "field 'Launcher.power': expected a number")]
    public void A_template_the_game_could_not_read_fails_the_build_naming_file_object_and_field(string json, string expected)
    {
        // The full fixture is needed: one case places Spark.prefab as a child. The broken
        // Player.prefab then replaces the good one, and although the scene also uses it, just one
        // error may result.
        Fixture();
        Asset("Assets/BundleAssets/GamePlay/Player.prefab", json);
        var error = Assert.Single(Build());
        Assert.Equal("Assets/BundleAssets/GamePlay/Player.prefab", error.File);
        Assert.Contains("Assets/BundleAssets/GamePlay/Player.prefab: " + "object", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.False(Directory.Exists(Out), "a refused build wrote bundles");
    }

    [Fact]
    public void Bundles_that_are_no_longer_built_are_removed()
    {
        Fixture();
        Assert.Empty(Build());
        // A file the bundler didn't write must survive the cleanup that removes the stale "table"
        // bundle.
        File.WriteAllText(Path.Combine(Out, "readme.txt"), "not ours");
        Directory.Delete(Path.Combine(Assets, "Assets/BundleAssets/Table"), true);
        Assert.Empty(Build());
        Assert.False(File.Exists(Path.Combine(Out, "table")));
        Assert.True(File.Exists(Path.Combine(Out, "readme.txt")));
        Assert.DoesNotContain(ReadIndex().ABList, e => e.ABName == "table");
    }

    [Theory]
    [InlineData("Assets/BundleAssets/GamePlay/Player.prefab", "gameplay")]
    [InlineData("Assets/BundleAssets/GamePlay/Blocks/Grid.prefab", "blocks")]
    [InlineData("Assets/BundleAssets/GamePlay/BlocksExtra/A.prefab", "gameplay")]
    [InlineData("Assets/BundleAssets/UIPrefabs/MainPanel.prefab", "uiprefabs")]
    [InlineData("Assets/BundleAssets/Table/Deep/x.csv", "table")]
    [InlineData("Assets/BundleAssets/Loose.txt", null)]
    [InlineData("Assets/BundleAssets/My Stuff/a.txt", null)]
    [InlineData("Assets/BundleAssets/AssetBundleConfig/a.txt", null)]
    public void Folders_map_to_bundles(string path, string? bundle)
    {
        // The extra rule beats the default of the lower-cased first folder, but only for whole
        // folder names: "GamePlay/BlocksExtra" stays in "gameplay". The cases expecting null are a
        // file outside any folder, a folder name with a space, and one whose lower-cased name is
        // that of the index bundle.
        var map = new BundleMap([new("GamePlay/Blocks", "blocks")]);
        Assert.Equal(bundle, map.BundleFor(path, out var problem));
        // Exactly one of the two is set: a bundle name, or a problem explaining why there is none.
        Assert.Equal(bundle == null, problem != null);
    }
}
