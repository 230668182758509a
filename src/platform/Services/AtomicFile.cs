using System.Runtime.InteropServices;

namespace Updraft.Platform.Services;

/// <summary>Crash-safe whole-file writes: temporary file in the same folder, flushed to disk,
/// renamed over the target, then the folder flushed so the rename itself survives a power cut.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp-" + Environment.ProcessId);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        if (backupPath != null && File.Exists(full))
        {
            // Keep the previous good file: a hard link costs nothing and never leaves a half copy.
            try { File.Delete(backupPath); } catch (IOException) { }
            if (!TryHardLink(full, backupPath)) File.Copy(full, backupPath, true);
        }
        File.Move(tmp, full, true);
        FlushDirectory(dir);
    }

    private static bool TryHardLink(string existing, string link)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return link_(existing, link) == 0; }
        catch (Exception) { return false; }
    }

    public static void FlushDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open_(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            // Best effort either way: a failed directory sync only weakens the guarantee, it loses nothing.
            _ = fsync_(fd);
            _ = close_(fd);
        }
        catch (Exception) { /* best effort: not every file system supports it */ }
    }

    // Paths go as UTF-8, what the C library takes here; the analyser does not know the UTF-8 string type.
#pragma warning disable CA2101
    [DllImport("libc", EntryPoint = "link", SetLastError = true)] private static extern int link_([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int open_([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)] private static extern int fsync_(int fd);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] private static extern int close_(int fd);
}
