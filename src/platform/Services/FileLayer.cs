using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>The file calls of the save data, preferences and log, behind one seam so that tests can inject
/// read errors, failed flushes and full disks. <see cref="Current"/> is the real file system unless a test
/// replaces it; an engine reset puts the real one back.</summary>
public class FileLayer
{
    public static readonly FileLayer Real = new();
    public static FileLayer Current { get => World.Current.Local<FileLayer.WorldState>().Current; set => World.Current.Local<FileLayer.WorldState>().Current = value; }

    public virtual bool Exists(string path) => File.Exists(path);

    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Creates or truncates a file for writing. Unbuffered: its writers hand over large pieces, which
    /// a buffer would only copy once more.</summary>
    public virtual FileStream Create(string path)
        => new(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);

    /// <summary>Opens a log file: unbuffered, so that a failed write leaves nothing behind to fail again.</summary>
    public virtual Stream OpenLog(string path, bool append)
        => new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 0);

    /// <summary>Writes the stream's buffers and makes the file durable. Throws <see cref="IOException"/> when
    /// the storage reports a failure (the runtime's own flush ignores the result of fsync).</summary>
    public virtual void Sync(FileStream stream)
    {
        stream.Flush(false);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            stream.Flush(true);
            return;
        }
        if (fsync_(stream.SafeFileHandle) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException($"fsync of {stream.Name} failed (errno {errno})");
        }
    }

    /// <summary>Asks the system to start writing a range of the file to storage now, without waiting for it, so
    /// that the final <see cref="Sync"/> of a long file has less left to wait for. Only a hint: its result is not
    /// looked at (the sync reports any failure), and it does nothing where the system has no such call.</summary>
    public virtual void StartWriteback(FileStream stream, long offset, long count)
    {
        if (OperatingSystem.IsLinux()) _ = sync_file_range_(stream.SafeFileHandle, offset, count, SYNC_FILE_RANGE_WRITE);
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable. A file system that cannot sync a folder
    /// (EINVAL, ENOTSUP) is not an error; any other failure throws.</summary>
    public virtual void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = open_(dir, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            int openErr = Marshal.GetLastPInvokeError();
            throw new IOException($"folder {dir} could not be opened to sync it (errno {openErr})");
        }
        try
        {
            if (fsync_(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINVAL && errno != ENOTSUP && errno != EOPNOTSUPP_MAC)
                    throw new IOException($"fsync of folder {dir} failed (errno {errno})");
            }
        }
        finally { _ = close_(fd); }
    }

    public virtual void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateDirectory(string dir) => Directory.CreateDirectory(dir);

    public virtual string[] GetFiles(string dir, string pattern) => Directory.GetFiles(dir, pattern);

    /// <summary>Gives <paramref name="existing"/> a second name. A hard link where the system has them, else a
    /// synced copy; never a half-written file under <paramref name="link"/>' s final name.</summary>
    public virtual void Link(string existing, string link)
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && link_(existing, link) == 0) return;
        File.Copy(existing, link, true);
        using var fs = new FileStream(link, FileMode.Open, FileAccess.ReadWrite);
        Sync(fs);
    }

    private const int EINVAL = 22, ENOTSUP = 95, EOPNOTSUPP_MAC = 45;
    private const uint SYNC_FILE_RANGE_WRITE = 2;

    // Paths go as UTF-8, what the C library takes; the analyser does not know the UTF-8 string type.
#pragma warning disable CA2101
    [DllImport("libc", EntryPoint = "link", SetLastError = true)] private static extern int link_([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int open_([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)] private static extern int fsync_(int fd);
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)] private static extern int fsync_(SafeFileHandle fd);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] private static extern int close_(int fd);
    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)] private static extern int sync_file_range_(SafeFileHandle fd, long offset, long nbytes, uint flags);

    /// <summary>This class's state in one world.</summary>
    internal sealed class WorldState
    {
        public FileLayer Current = Real;
    }
}
