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
            fsync_(fd);
            close_(fd);
        }
        catch (Exception) { /* best effort: not every file system supports it */ }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)] private static extern int link_(string oldpath, string newpath);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int open_(string path, int flags);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)] private static extern int fsync_(int fd);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] private static extern int close_(int fd);
}
