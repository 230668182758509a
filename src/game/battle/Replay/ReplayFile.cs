using System.Buffers.Binary;
using System.IO.Compression;
using Updraft.Game.Data.Assets;

namespace Updraft.Game.Battle.Replay;

/// <summary>One recorded run. On disk: the magic "UDRP", a 16-bit version, 16 reserved bits, the CRC-32 of the
/// compressed body, the body's uncompressed length, then the deflated body: seed, course day, sensitivity,
/// fixed-step remainder, the frame of the revive offer, frame count, the frames (frame time and the input the
/// feed delivered, and from version 2 the picture's size in render pixels), the outcome and, last, the
/// character's track.</summary>
public sealed class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "UDRP"u8;
    public const ushort Version = 2;
    /// <summary>The oldest version still read: its frames hold no picture size.</summary>
    public const ushort OldestVersion = 1;
    public const string Extension = ".replay";
    private const int HeaderSize = 16;
    // Far beyond any run's length: a bigger claim is damage, not a run.
    private const int MaxBody = 64 << 20;
    // Seed, day, sensitivity, remainder, revive offer, frame count, frames length, outcome, track header.
    private const int MinBody = 4 * 7 + 12 + 8;

    public int Seed { get; }
    /// <summary>The day of the daily course the run was played on, as yyyymmdd; 0 for a course of its own.</summary>
    public int CourseDay { get; }
    /// <summary>The steering sensitivity the run was played with (it scales the drag).</summary>
    public float Sensitivity { get; }
    /// <summary>The game time owed to the next fixed step when the run started.</summary>
    public float FixedStepRemainder { get; }
    /// <summary>The frame on which the run was offered its revive, -1 when it was not: the offer hangs on
    /// advertisements loaded in real time, which a replay cannot reproduce, so it follows the recording.</summary>
    public int ReviveOfferFrame { get; }
    public int FrameCount { get; }
    /// <summary>The frames, uncompressed: per frame its time, then the input as <see cref="Platform.Input.InputRecording"/> wrote it,
    /// then (when <see cref="HasPictureSizes"/>) the picture's width and height, each as the XOR with the frame before.</summary>
    public byte[] Frames { get; }
    /// <summary>The version the frames were written in.</summary>
    public ushort FormatVersion { get; }
    /// <summary>The frames say how large the picture was: steering and the buttons' places follow its shape, so a
    /// playback holds the picture at the recorded size.</summary>
    public bool HasPictureSizes => FormatVersion >= 2;
    public ReplayOutcome Outcome { get; }
    /// <summary>Where the character went, for a ghost.</summary>
    public RunTrack Track { get; }

    public ReplayFile(int seed, int courseDay, float sensitivity, float fixedStepRemainder, int reviveOfferFrame, int frameCount, byte[] frames,
        ReplayOutcome outcome, RunTrack track, ushort formatVersion = Version)
    {
        Seed = seed; CourseDay = courseDay; Sensitivity = sensitivity; FixedStepRemainder = fixedStepRemainder;
        ReviveOfferFrame = reviveOfferFrame; FrameCount = frameCount; Frames = frames; Outcome = outcome; Track = track;
        FormatVersion = formatVersion;
    }

    public ReplayFile WithOutcome(ReplayOutcome outcome) =>
        new(Seed, CourseDay, Sensitivity, FixedStepRemainder, ReviveOfferFrame, FrameCount, Frames, outcome, Track, FormatVersion);

    public byte[] Encode()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, true))
        {
            w.Write(Seed);
            w.Write(CourseDay);
            w.Write(Sensitivity);
            w.Write(FixedStepRemainder);
            w.Write(ReviveOfferFrame);
            w.Write(FrameCount);
            w.Write(Frames.Length);
            w.Write(Frames);
            w.Write(Outcome.Score);
            w.Write(Outcome.Height);
            w.Write(Outcome.DeathFrame);
            Track.Write(w);
        }
        int rawLength = (int)body.Length;
        using var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, true)) body.WriteTo(z);
        var compressed = packed.ToArray();
        var bytes = new byte[HeaderSize + compressed.Length];
        Magic.CopyTo(bytes);
        // The frames keep the layout they were recorded in.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ALG.CRC32.GetCRC32(compressed));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), rawLength);
        compressed.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    /// <summary>Reads and checks a replay; anything wrong throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize) throw new ReplayFormatException($"not a replay: {bytes.Length} bytes is shorter than the header");
        if (!bytes[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay: the file does not start with the replay magic");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version < OldestVersion || version > Version)
            throw new ReplayFormatException($"unsupported replay version {version} (this game reads versions {OldestVersion} to {Version})");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        int rawLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        var compressed = bytes[HeaderSize..];
        if (ALG.CRC32.GetCRC32(compressed) != crc) throw new ReplayFormatException("damaged replay: the checksum does not match (truncated or altered)");
        if (rawLength < MinBody || rawLength > MaxBody) throw new ReplayFormatException($"damaged replay: body length {rawLength} is impossible");
        var raw = new byte[rawLength];
        try
        {
            using var z = new DeflateStream(new MemoryStream(compressed.ToArray()), CompressionMode.Decompress);
            z.ReadExactly(raw);
            if (z.ReadByte() != -1) throw new ReplayFormatException("damaged replay: the body is longer than the header says");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ReplayFormatException("damaged replay: the body does not decompress");
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(raw));
            int seed = r.ReadInt32();
            int day = r.ReadInt32();
            float sensitivity = r.ReadSingle();
            float remainder = r.ReadSingle();
            int reviveOffer = r.ReadInt32();
            int frameCount = r.ReadInt32();
            int framesLength = r.ReadInt32();
            if (frameCount < 0 || framesLength < 0 || framesLength > rawLength - r.BaseStream.Position || !float.IsFinite(sensitivity) || !float.IsFinite(remainder)
                || day < 0 || day > 99991231)
                throw new ReplayFormatException("damaged replay: the frame table does not fit the body");
            var frames = r.ReadBytes(framesLength);
            var outcome = new ReplayOutcome(r.ReadInt32(), r.ReadSingle(), r.ReadInt32());
            if (outcome.DeathFrame < 0 || outcome.DeathFrame > frameCount || !float.IsFinite(outcome.Height))
                throw new ReplayFormatException($"damaged replay: death on frame {outcome.DeathFrame} of {frameCount}");
            if (reviveOffer < -1 || reviveOffer > outcome.DeathFrame)
                throw new ReplayFormatException($"damaged replay: revive offered on frame {reviveOffer} of {frameCount}");
            var track = RunTrack.Read(r);
            if (r.BaseStream.Position != rawLength) throw new ReplayFormatException("damaged replay: bytes are left over after the track");
            return new ReplayFile(seed, day, sensitivity, remainder, reviveOffer, frameCount, frames, outcome, track, version);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException)
        {
            throw new ReplayFormatException($"damaged replay: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>Reads and checks a replay file; a missing or unreadable file is a <see cref="ReplayFormatException"/> too.</summary>
    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"cannot read replay '{path}': {e.Message.ReplaceLineEndings(" ")}");
        }
        return Decode(bytes);
    }
}
