using System.Text;
using System.Text.Json;
using Updraft.Platform.Services;

namespace Updraft.Game.Data.Archive;

/// <summary>Turns a record tree into save-file bytes and back, and reads and writes it in the data folder.
/// Errors propagate to the caller.</summary>
public static class ArchiveSaveKit<T> where T : class
{
    /// <summary>The data folder followed by "/"; follows a data-folder change made before the next access.</summary>
    public static string ArchivePath => Application.persistentDataPath + "/";

    public const string BackupSuffix = ".bak";

    public static string FullPath(string archiveName) => ArchivePath + archiveName;

    public static bool Exists(string archiveName) => FileLayer.Current.Exists(FullPath(archiveName));

    public static T? LoadArchive(string archiveName) => BytesToObject(FileLayer.Current.ReadAllBytes(FullPath(archiveName)));

    /// <summary>Writes atomically (temporary file, sync, rename, folder sync); the previous file is kept
    /// as archiveName + ".bak". The JSON goes straight to the file, with no copy of it in memory.</summary>
    public static void SaveArchive(string archiveName, T data)
    {
        var path = FullPath(archiveName);
        AtomicFile.Write(path, s => WriteTo(s, data), path + BackupSuffix);
    }

    /// <summary>Writes the JSON text of the record to a stream (the same bytes as <see cref="ObjectToBytes"/>).</summary>
    public static void WriteTo(Stream stream, T? obj) => JsonSerializer.Serialize(stream, obj, ArchiveJson.Options);

    public static byte[] ObjectToBytes(T? obj) => JsonSerializer.SerializeToUtf8Bytes(obj, ArchiveJson.Options);

    public static T? BytesToObject(byte[] bytes)
    {
        // A byte-order mark is not part of our format, but an edited file may carry one.
        var text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        return JsonSerializer.Deserialize<T>(text, ArchiveJson.Options);
    }
}
