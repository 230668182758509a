/*
 * Checks ResourcesManager and the CRC32 it looks assets up by, using real bundle files in a
 * temporary folder. A test calls Bundle to write files and collect entries, WriteIndex to store
 * those entries in the index bundle, then ResourcesManager.Init to read it, and last Text to load
 * an asset by path. Writing the index after Init has succeeded has no effect until ResetState is
 * called. The manager, the loaded bundles and the engine are static state, so the fixture resets
 * them before and after each test.
 */
using System.Text;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Data;

public sealed class ChecksumTests
{
    /// <summary>
    /// Entry 1 of the table equals the polynomial 0x04C11DB7 itself, which holds only for a table
    /// built with the most significant bit first. The expected sums also rule out a final
    /// inversion: with no input the register comes back as 0xFFFFFFFF. A CRC-32 of the reflected
    /// kind, as zip files use, gives other values and would no longer match checksums stored in an
    /// index.
    /// </summary>
    [Theory]
    [InlineData("table[1]", 0x04C11DB7u)]
    [InlineData("table[255]", 0xB1F740B4u)]
    [InlineData("", 0xFFFFFFFFu)]
    [InlineData("123456789", 0x0376E6E7u)]
    public void Known_values(string input, uint expected)
    {
        // The first two inputs are selectors that read the table directly and are not hashed; any
        // other input goes through GetCRC32 as ASCII bytes.
        var actual = input switch
        {
            "table[1]" => ALG.CRC32.crcTable[1],
            "table[255]" => ALG.CRC32.crcTable[255],
            _ => ALG.CRC32.GetCRC32(Encoding.ASCII.GetBytes(input)),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Strings_are_hashed_as_utf8_without_a_byte_order_mark()
    {
        Assert.Equal(0x0376E6E7u, ALG.CRC32.GetCRC32("123456789"));
        Assert.Equal(0xFFFFFFFFu, ALG.CRC32.GetCRC32(""));
        // The five bytes are the UTF-8 form of the two characters: three for the first, two for
        // the second. A byte order mark would put three more in front and change the sum.
        Assert.Equal(ALG.CRC32.GetCRC32(new byte[] { 0xE8, 0xB5, 0x84, 0xC3, 0xA9 }), ALG.CRC32.GetCRC32("资é"));
        // Case and separators matter: no folding.
        Assert.NotEqual(ALG.CRC32.GetCRC32("Assets/A.csv"), ALG.CRC32.GetCRC32("assets/a.csv"));
        Assert.NotEqual(ALG.CRC32.GetCRC32("Assets/A.csv"), ALG.CRC32.GetCRC32("Assets\\A.csv"));
    }
}

/// <summary>Writes bundles and a hand-made index into a temporary StreamingAssets folder and points
/// <see cref="ResourcesManager"/> at it.</summary>
public abstract class BundleFixtureTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and its own
    /// empty Index.
    /// </summary>
    protected readonly string Root = Directory.CreateTempSubdirectory("updraft-res-").FullName;
    protected string Streaming => Path.Combine(Root, "StreamingAssets");
    protected readonly List<ABBase> Index = new();

    /// <summary>
    /// Only the StreamingAssets folder is made here. Init is left to the test, since the index has
    /// to be on disk first.
    /// </summary>
    protected BundleFixtureTest()
    {
        Engine.Reset();
        Directory.CreateDirectory(Streaming);
        ResourcesManager.ResetState(Streaming, editorMode: false);
    }

    /// <summary>
    /// The manager drops its state before the bundles are unloaded, and the folder is deleted last,
    /// when neither should need its files.
    /// </summary>
    public void Dispose()
    {
        ResourcesManager.ResetState();
        AssetBundle.UnloadAllAssetBundles(false);
        Engine.Reset();
        Directory.Delete(Root, true);
    }

    /// <summary>A bundle file holding text assets, and one index entry per asset.</summary>
    protected void Bundle(string name, string[] deps, params (string path, string text)[] assets)
    {
        BundleWriter.Write(Path.Combine(Streaming, name), assets.Select(a => (a.path, Encoding.UTF8.GetBytes(a.text))));
        // The entry keeps the full path, the name the asset has inside the bundle, and the
        // checksum of the full path, which is what a lookup compares. ToList gives each entry its
        // own dependency list, so a test can alter one entry alone. Nothing reaches the disk index
        // until WriteIndex runs.
        foreach (var (path, _) in assets)
            Index.Add(new ABBase { ABName = name, Path = path, AssetName = BundleWriter.EntryName(path), Crc = ALG.CRC32.GetCRC32(path), ABDependce = deps.ToList() });
    }

    protected void WriteIndex(List<ABBase>? entries = null)
    {
        // Null means the collected Index, while an empty list is written as it is and yields a
        // valid index with no entries.
        var bytes = new AssetBundleConfig { ABList = entries ?? Index }.Encode();
        BundleWriter.Write(Path.Combine(Streaming, AssetBundleConfig.IndexBundleName), [(AssetBundleConfig.IndexAssetName, bytes)]);
    }

    /// <summary>
    /// Returns null when the manager finds no asset, so tests can check a failed load without a
    /// cast or an exception.
    /// </summary>
    protected static string? Text(string path) => ResourcesManager.GetAsset<TextAsset>(path)?.text;

    /// <summary>
    /// Asks AssetBundle and not the manager, so a bundle that is open but missing from
    /// OpenedBundles is counted too.
    /// </summary>
    protected static int OpenCount(string bundle) => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.name == bundle);
}

public sealed class ResourcesManagerTests : BundleFixtureTest
{
    private const string Skin = "Assets/BundleAssets/Table/SkinData.csv";
    private const string Language = "Assets/BundleAssets/Table/Language.csv";

    [Fact]
    public void Assets_are_found_through_the_index_by_their_name_after_the_last_slash()
    {
        // Both assets share one bundle, so the second load has to reuse the open one; opening it
        // again would break the count of 1 below.
        Bundle("table", [], (Skin, "skins"), (Language, "languages"));
        WriteIndex();
        ResourcesManager.Init();

        Assert.Equal("languages", Text(Language));
        Assert.Equal("skins", Text(Skin));
        Assert.Equal(1, OpenCount("table"));
        // The index bundle is read, then let go.
        Assert.Equal(0, OpenCount(AssetBundleConfig.IndexBundleName));
        Assert.False(ResourcesManager.OpenedBundles.ContainsKey(AssetBundleConfig.IndexBundleName));
    }

    [Theory]
    [InlineData("assets/bundleassets/table/language.csv")]
    [InlineData("Assets/BundleAssets/Table/language.csv")]
    [InlineData("Assets\\BundleAssets\\Table\\Language.csv")]
    [InlineData("Assets/BundleAssets/Table/Language.csv ")]
    [InlineData("Language.csv")]
    public void Lookups_compare_the_exact_path(string path)
    {
        // Changed case, backslashes, a trailing space or a missing folder each give another
        // checksum, so no entry matches. The lookup then ends before a bundle is opened, and an
        // unknown path is not logged as an error.
        Bundle("table", [], (Language, "languages"));
        WriteIndex();
        ResourcesManager.Init();
        using var log = new LogCapture();
        Assert.Null(Text(path));
        Assert.Empty(ResourcesManager.OpenedBundles);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_earlier_entry_wins_a_checksum_tie()
    {
        // Both entries get the same checksum because Bundle hashes the same path twice. Changing
        // Path afterwards leaves Crc as it was, so the tie remains.
        Bundle("first", [], (Language, "from first"));
        Bundle("second", [], (Language, "from second"));
        // The second entry carries another path but the same checksum: only the checksum is compared.
        Index[1].Path = "Assets/BundleAssets/Other/Language.csv";
        WriteIndex();
        ResourcesManager.Init();
        Assert.Equal("from first", Text(Language));
        Assert.Equal(0, OpenCount("second"));
    }

    [Fact]
    public void Dependencies_are_opened_once_in_list_order_and_kept()
    {
        Bundle("common", [], ("Assets/BundleAssets/Common/a.txt", "a"));
        Bundle("fx", [], ("Assets/BundleAssets/Fx/b.txt", "b"));
        // "common" listed twice, and shared with the next bundle.
        Bundle("gameplay", ["common", "fx", "common"], ("Assets/BundleAssets/GamePlay/p.txt", "p"), ("Assets/BundleAssets/GamePlay/q.txt", "q"));
        Bundle("ui", ["common"], ("Assets/BundleAssets/UI/u.txt", "u"));
        WriteIndex();
        ResourcesManager.Init();

        Assert.Equal("p", Text("Assets/BundleAssets/GamePlay/p.txt"));
        // Dependencies open before the bundle that lists them, so gameplay comes last. The later
        // loads add only ui: common is already open, both as a dependency of ui and as the owner
        // of a.txt.
        Assert.Equal(new[] { "common", "fx", "gameplay" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
        Assert.Equal("q", Text("Assets/BundleAssets/GamePlay/q.txt"));
        Assert.Equal("u", Text("Assets/BundleAssets/UI/u.txt"));
        Assert.Equal("a", Text("Assets/BundleAssets/Common/a.txt"));
        Assert.Equal(new[] { "common", "fx", "gameplay", "ui" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
        Assert.Equal(4, ResourcesManager.OpenedBundles.Count);
    }

    [Fact]
    public void Init_reads_the_index_once()
    {
        Bundle("table", [], (Language, "languages"));
        WriteIndex();
        ResourcesManager.Init();
        var config = ResourcesManager.Config;
        Assert.NotNull(config);

        // The index on disk is now empty. A second read would replace Config with an object that
        // has no entries, and the Language lookup below would fail.
        WriteIndex([]);
        ResourcesManager.Init();
        Assert.Same(config, ResourcesManager.Config);
        Assert.Equal("languages", Text(Language));
    }

    [Fact]
    public void Editor_mode_sets_init_and_leaves_the_index_empty()
    {
        Bundle("table", [], (Language, "languages"));
        WriteIndex();
        // Replaces the bundle mode set by the constructor. A good index is on disk, so the null
        // Config shows that Init did not read it.
        ResourcesManager.ResetState(Streaming, editorMode: true);
        ResourcesManager.Init();
        Assert.True(ResourcesManager.IsInit);
        Assert.Null(ResourcesManager.Config);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_unopenable_bundle_is_kept_as_empty_and_never_tried_again()
    {
        Bundle("table", ["missingdep"], (Language, "languages"));
        // Added by hand because Bundle would also write the file, and this entry must point at a
        // bundle that does not exist.
        Index.Add(new ABBase { ABName = "missing", Path = Skin, Crc = ALG.CRC32.GetCRC32(Skin) });
        WriteIndex();
        ResourcesManager.Init();

        using var log = new LogCapture();
        Assert.Null(Text(Skin));
        Assert.True(ResourcesManager.OpenedBundles.ContainsKey("missing"));
        // The key is present with a null value. That null marks a failed attempt, so code that
        // reads OpenedBundles must allow for it.
        Assert.Null(ResourcesManager.OpenedBundles["missing"]);
        Assert.Single(log.Errors, e => e.Contains("missing"));

        // Even once the file appears, the empty entry stands.
        BundleWriter.Write(Path.Combine(Streaming, "missing"), [(Skin, "skins"u8.ToArray())]);
        Assert.Null(Text(Skin));
        // This check has to come before the Language load: "missingdep" also contains "missing",
        // so an error about it would count as a second match.
        Assert.Single(log.Errors, e => e.Contains("missing"));

        // A missing dependency does not stop its dependant from loading.
        Assert.Equal("languages", Text(Language));
        Assert.Null(ResourcesManager.OpenedBundles["missingdep"]);
    }

    [Theory]
    [InlineData("../outside", false)]
    [InlineData("..", false)]
    [InlineData("sub/../../outside", false)]
    [InlineData("ABSOLUTE", false)]
    [InlineData("..\\outside", false)]
    [InlineData("../outside", true)]
    [InlineData("ABSOLUTE", true)]
    public void A_bundle_name_that_leaves_the_streaming_assets_folder_is_refused(string name, bool asDependency)
    {
        // A real bundle sits just outside, so a loader that followed the name would find it.
        var outside = Path.Combine(Root, "outside");
        BundleWriter.Write(outside, [(Language, "escaped"u8.ToArray())]);
        // Attribute arguments must be constants, so the word stands in the data and is swapped for
        // the real absolute path here.
        if (name == "ABSOLUTE") name = outside;
        if (asDependency)
        {
            Bundle("table", [name], (Language, "languages"));
            WriteIndex();
        }
        else WriteIndex([new ABBase { ABName = name, Path = Language, Crc = ALG.CRC32.GetCRC32(Language) }]);
        ResourcesManager.Init();

        using var log = new LogCapture();
        var text = Text(Language);
        // A refused dependency is only skipped, so its dependant still loads; a refused owner
        // leaves nothing to load from.
        Assert.Equal(asDependency ? "languages" : null, text);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.filePath == outside);
        Assert.Contains(log.Errors, e => e.Contains($"\"{name}\"") && e.Contains("would leave the StreamingAssets folder"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a bundle")]
    [InlineData("no index asset")]
    [InlineData("garbage index")]
    public void A_missing_or_undecodable_index_is_logged_and_nothing_loads(string kind)
    {
        Bundle("table", [], (Language, "languages"));
        var index = Path.Combine(Streaming, AssetBundleConfig.IndexBundleName);
        // "missing" has no case on purpose: no file is written, so Init finds nothing at the index
        // path.
        switch (kind)
        {
            case "not a bundle": File.WriteAllText(index, "nope"); break;
            case "no index asset": BundleWriter.Write(index, [("Other", new byte[] { 0x90 })]); break;
            case "garbage index": BundleWriter.Write(index, [(AssetBundleConfig.IndexAssetName, new byte[] { 0xC1, 0xFF, 0x00, 0x12 })]); break;
        }
        // The capture starts before Init, because the error is logged there and not at the later
        // lookup.
        using var log = new LogCapture();
        ResourcesManager.Init();
        Assert.Null(ResourcesManager.Config);
        Assert.Contains(log.Errors, e => e.Contains(index));
        Assert.Null(Text(Language));
        Assert.Equal(0, OpenCount(AssetBundleConfig.IndexBundleName));
    }

    [Fact]
    public void Nil_lists_and_names_in_the_index_read_as_empty()
    {
        Bundle("table", [], (Language, "languages"));
        Index[0].ABDependce = null!;
        Index.Add(null!);
        Index.Add(new ABBase { ABName = null!, Path = Skin, Crc = ALG.CRC32.GetCRC32(Skin), ABDependce = ["table", null!] });
        WriteIndex();
        using var log = new LogCapture();
        ResourcesManager.Init();
        // Three entries were written and two remain: the null one is dropped, while those with a
        // null name or null list are kept.
        Assert.Equal(2, ResourcesManager.Config!.ABList.Count);
        Assert.Equal("languages", Text(Language));
        Assert.Null(Text(Skin));

        var empty = new AssetBundleConfig { ABList = null! }.Encode();
        BundleWriter.Write(Path.Combine(Streaming, AssetBundleConfig.IndexBundleName), [(AssetBundleConfig.IndexAssetName, empty)]);
        // Init reads the index once, so the manager must be reset before it will take the
        // rewritten file.
        ResourcesManager.ResetState(Streaming, editorMode: false);
        ResourcesManager.Init();
        Assert.Empty(ResourcesManager.Config!.ABList);
        Assert.Null(Text(Language));
    }

    [Fact]
    public void Asking_before_init_is_an_error_not_a_crash()
    {
        Bundle("table", [], (Language, "languages"));
        WriteIndex();
        // The index and bundle are both valid on disk, which leaves the skipped Init call as the
        // only cause of the null result.
        using var log = new LogCapture();
        Assert.Null(Text(Language));
        Assert.Contains(log.Errors, e => e.Contains(Language) && e.Contains("before Init"));
    }
}
