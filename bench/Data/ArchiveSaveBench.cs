using BenchmarkDotNet.Attributes;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Platform.Core;
using Updraft.Platform.Services;

namespace Updraft.Bench.Data;

/// <summary>Saving an archive that holds 100,000 finished runs, on the main thread: the whole atomic save
/// (JSON streamed to a temporary, synced, backup rotated, renamed, folder synced) and the encoding alone.
/// The goal is under 50 ms for the save.</summary>
[MemoryDiagnoser]
public class ArchiveSaveBench
{
    private ArchiveData _data = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "updraft-bench-archive-" + Environment.ProcessId);
        Application.SetPersistentDataPath(_dir);
        _data = ArchiveData.NewArchiveData();
        var start = new DateTime(2021, 6, 3, 20, 15, 7, DateTimeKind.Local).AddTicks(5_200_000);
        var runs = _data.StatisticsData!.GameOverDatas;
        for (int i = 0; i < 100_000; i++)
            runs.Add(new GameOverData { Score = i * 37 % 9000, Height = i % 977 * 1.37f, Time = start.AddSeconds(i * 61.3) });
        ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", _data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Save100kRuns() => ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", _data);

    [Benchmark]
    public long Encode100kRunsToStream()
    {
        using var sink = new CountingStream();
        ArchiveSaveKit<ArchiveData>.WriteTo(sink, _data);
        return sink.Length;
    }

    /// <summary>Counts what is written and keeps nothing, so only the encoding is measured.</summary>
    private sealed class CountingStream : Stream
    {
        private long _length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => _length += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _length += buffer.Length;
    }
}
