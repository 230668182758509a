using System.IO.Compression;

namespace Updraft.Platform.Assets;

/// <summary>Writes a bundle file that <see cref="AssetBundle"/> reads: one zip entry per asset, named by the
/// asset's file name, with the asset's full path in the entry comment. Entries are sorted and stamped with a
/// fixed time so that the same assets always give the same bytes.</summary>
public static class BundleWriter
{
    /// <summary>Every entry carries this time stamp (zip times cannot go below 1980).</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the bundle through a temporary file, so a reader never sees half a bundle.
    /// Throws <see cref="ArgumentException"/> when two assets share a file name.</summary>
    public static void Write(string file, IEnumerable<(string assetPath, byte[] bytes)> assets)
    {
        var list = assets.Select(a => (name: EntryName(a.assetPath), a.assetPath, a.bytes)).ToList();
        list.Sort((x, y) => string.CompareOrdinal(x.name, y.name));
        for (int i = 1; i < list.Count; i++)
            if (list[i].name == list[i - 1].name)
                throw new ArgumentException($"{list[i - 1].assetPath} and {list[i].assetPath} have the same name \"{list[i].name}\"");

        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(dir);
        var tmp = file + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var (name, assetPath, bytes) in list)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                entry.Comment = assetPath;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>The entry name of an asset: its path after the last "/".</summary>
    public static string EntryName(string assetPath)
    {
        var slash = assetPath.LastIndexOf('/');
        return slash >= 0 ? assetPath[(slash + 1)..] : assetPath;
    }
}
