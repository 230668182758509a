using System.Diagnostics;
using System.Globalization;

namespace Updraft.Platform.Services;

/// <summary>Crash-safe whole-file writes: temporary file in the same folder, synced to disk, renamed over the
/// target, then the folder synced so the rename itself survives a power cut. A failed write removes its
/// temporary and leaves the previous file as it was.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes, string? backupPath = null)
        => Write(path, s => s.Write(bytes), backupPath);

    /// <summary>Writes the file through <paramref name="write"/>, which streams its content. When
    /// <paramref name="backupPath"/> is given, the previous file becomes the backup without a moment in which
    /// no backup exists: it is linked to a temporary name first, then that name is renamed over the backup.</summary>
    public static void Write(string path, Action<Stream> write, string? backupPath = null)
    {
        var fl = FileLayer.Current;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        fl.CreateDirectory(dir);
        var tmp = TemporaryName(full, "");
        var linkTmp = TemporaryName(full, "-bak");
        try
        {
            using (var fs = fl.Create(tmp))
            {
                write(new WritebackStream(fl, fs));
                fl.Sync(fs);
            }
            if (backupPath != null && fl.Exists(full))
            {
                if (fl.Exists(linkTmp)) fl.Delete(linkTmp);
                fl.Link(full, linkTmp);
                fl.Move(linkTmp, Path.GetFullPath(backupPath), true);
            }
            fl.Move(tmp, full, true);
            fl.SyncDirectory(dir);
        }
        catch
        {
            TryDelete(fl, tmp);
            TryDelete(fl, linkTmp);
            throw;
        }
    }

    /// <summary>The temporary of this process for <paramref name="full"/>: ".name.tmp-PID" plus a suffix.</summary>
    private static string TemporaryName(string full, string suffix)
        => Path.Combine(Path.GetDirectoryName(full)!, TemporaryPrefix(full) + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + suffix);

    private static string TemporaryPrefix(string full) => "." + Path.GetFileName(full) + ".tmp-";

    /// <summary>Removes the temporaries that earlier writes of <paramref name="path"/> left behind (a kill, a
    /// power cut): those of this process and of processes that no longer run. Returns how many were removed.</summary>
    public static int RemoveStaleTemporaries(string path)
    {
        var fl = FileLayer.Current;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var prefix = TemporaryPrefix(full);
        string[] found;
        try { found = fl.GetFiles(dir, prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var f in found)
        {
            var rest = Path.GetFileName(f).AsSpan(prefix.Length);
            int digits = 0;
            while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
            if (!int.TryParse(rest[..digits], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            if (TryDelete(fl, f)) removed++;
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception) { return false; }
    }

    private static bool TryDelete(FileLayer fl, string path)
    {
        try
        {
            if (!fl.Exists(path)) return false;
            fl.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Passes writes straight to the file and, every <see cref="Step"/> bytes, has the system start
    /// writing what came so far, so that storage works while the rest is still being made.</summary>
    private sealed class WritebackStream(FileLayer fl, FileStream file) : Stream
    {
        private const long Step = 1 << 20;
        private long _written, _started;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            file.Write(buffer);
            _written += buffer.Length;
            if (_written - _started < Step) return;
            fl.StartWriteback(file, _started, _written - _started);
            _started = _written;
        }
    }
}
