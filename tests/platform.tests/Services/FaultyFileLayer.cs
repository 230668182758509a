/*
 * Stands in for the file layer in the fault tests by wrapping the real one. Each override first
 * passes through Note, which runs the test's hook and records the call, then throws if the
 * matching fault is switched on, and otherwise does the real work. Log files differ: they do open,
 * but can be wrapped in a stream whose writes fail. With no switch set the calls simply pass
 * through to the disk.
 */
using Updraft.Platform.Services;

namespace Updraft.Platform.Tests.Services;

/// <summary>The real file system with faults switched on by the test: read errors for chosen files, failing
/// syncs, renames and log writes. Every call is recorded by kind and path, and <see cref="BeforeEach"/> runs
/// before each one, so a test can check the folder between the steps of a write.</summary>
public sealed class FaultyFileLayer : FileLayer
{
    /// <summary>
    /// Entries are the kind, a space and the path; moves and links add an arrow and the target.
    /// </summary>
    public readonly List<string> Calls = new();
    public Func<string, bool> ReadFails = _ => false;
    public bool SyncFails, FolderSyncFails, LinkFails, LogWritesFail;
    public Func<string, string, bool> MoveFails = (_, _) => false;
    public Action<string>? BeforeEach;

    private void Note(string call)
    {
        // The hook comes first, so it sees the folder as it was before the step. If it throws, as
        // a failed assertion does, the step is neither recorded nor carried out.
        BeforeEach?.Invoke(call);
        Calls.Add(call);
    }

    /// <summary>
    /// The added space keeps "sync" from counting "syncdir" entries too.
    /// </summary>
    public int Count(string kind) => Calls.Count(c => c.StartsWith(kind + " ", StringComparison.Ordinal));

    public override byte[] ReadAllBytes(string path)
    {
        Note("read " + path);
        if (ReadFails(path)) throw new IOException($"Input/output error : '{path}'");
        return base.ReadAllBytes(path);
    }

    public override FileStream Create(string path)
    {
        Note("create " + path);
        return base.Create(path);
    }

    public override void Sync(FileStream stream)
    {
        Note("sync " + stream.Name);
        // Hands the buffered bytes to the system before the fault, so a failed sync leaves a file
        // with its content written but not confirmed on disk.
        stream.Flush(false);
        if (SyncFails) throw new IOException($"fsync of {stream.Name} failed (errno 5)");
        base.Sync(stream);
    }

    public override void SyncDirectory(string dir)
    {
        Note("syncdir " + dir);
        if (FolderSyncFails) throw new IOException($"fsync of folder {dir} failed (errno 5)");
        base.SyncDirectory(dir);
    }

    public override void Move(string from, string to, bool overwrite)
    {
        Note("move " + from + " -> " + to);
        // Not an IOException, so code that catches just that type would let this one through.
        if (MoveFails(from, to)) throw new UnauthorizedAccessException($"Access to the path '{from}' is denied.");
        base.Move(from, to, overwrite);
    }

    public override void Delete(string path)
    {
        Note("delete " + path);
        base.Delete(path);
    }

    public override void Link(string existing, string link)
    {
        Note("link " + existing + " -> " + link);
        if (LinkFails) throw new IOException("No space left on device");
        base.Link(existing, link);
    }

    public override Stream OpenLog(string path, bool append)
    {
        Note((append ? "append " : "openlog ") + path);
        // Opened for real first, so the file exists on disk even when its writes are going to
        // fail.
        var s = base.OpenLog(path, append);
        return LogWritesFail ? new FullDiskStream(s) : s;
    }

    /// <summary>A file on a full disk: it opens, but every write and flush fails.</summary>
    private sealed class FullDiskStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        /// <summary>
        /// Flush fails as well, so a writer on top that still holds text meets the error when it is
        /// closed.
        /// </summary>
        public override void Flush() => throw new IOException("No space left on device");
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        protected override void Dispose(bool disposing)
        {
            // Closes the real file without flushing through this class, so disposing the stream
            // itself does not raise the disk error.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
