/*
 * Measures fetching one asset by path from bundles written to a temporary folder. Setup writes a
 * table bundle and the index that maps each path to it, points ResourcesManager at the folder and
 * loads the asset once. The benchmark then repeats that same request, and Cleanup resets the
 * manager before deleting the files.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Updraft.Game.Data.Assets;
using Updraft.Platform.Assets;

namespace Updraft.Bench.Platform;

/// <summary>A repeated request for an asset of an open bundle: checksum, index scan (the last of 200 entries)
/// and name lookup, as every table and panel load does it.</summary>
[MemoryDiagnoser]
public class AssetLookupBenchmarks
{
    private const int Entries = 200;
    private string _dir = "";
    private string _last = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("updraft-bench-").FullName;
        var config = new AssetBundleConfig();
        var assets = new List<(string, byte[])>();
        for (int i = 0; i < Entries; i++)
        {
            var path = $"Assets/BundleAssets/Table/Row{i:D3}.csv";
            assets.Add((path, Encoding.UTF8.GetBytes($"row {i}")));
            config.ABList.Add(new ABBase { ABName = "table", Path = path, AssetName = BundleWriter.EntryName(path), Crc = ALG.CRC32.GetCRC32(path) });
            // Ends as the path of Row199, the final index entry, so a scan from the front has to
            // pass all the others.
            _last = path;
        }
        BundleWriter.Write(Path.Combine(_dir, "table"), assets);
        BundleWriter.Write(Path.Combine(_dir, AssetBundleConfig.IndexBundleName), [(AssetBundleConfig.IndexAssetName, config.Encode())]);
        ResourcesManager.ResetState(_dir, editorMode: false);
        ResourcesManager.Init();
        // Proves the fixture is readable and also makes the first load here, outside the measured
        // calls.
        if (ResourcesManager.GetAsset<TextAsset>(_last)?.text != $"row {Entries - 1}") throw new InvalidOperationException("fixture not readable");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourcesManager.ResetState();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public TextAsset? GetAssetFromOpenBundle() => ResourcesManager.GetAsset<TextAsset>(_last);
}
