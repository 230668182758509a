/*
 * Compares the archive writer byte for byte with output made in a simpler way. One test serializes
 * a large fixture with plain converters and holds every way of writing against it; another
 * compares the text of single floats over edge, neighbouring and random values. The last one works
 * out run times from each time zone's rules and has a child process encode the same instants,
 * since the local zone belongs to a whole process. The reference converters define the expected
 * format, so a change to the format has to be made in them as well as in the writer.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Updraft.Game.Data.Archive;
using Updraft.Game.Data.Statistics;
using Updraft.Game.Tests.Core;
using Updraft.Tests.Shared;

namespace Updraft.Game.Tests.Data;

/// <summary>The fast archive writer against the plain one it replaced (the serializer's own walk, floats and dates
/// through their text forms): a save file written by either must be the same bytes.</summary>
public class ArchiveEncodingTests : CoreTest
{
    /// <summary>
    /// Every option here shapes the expected bytes: the serializer skips public fields unless told
    /// to include them, and the relaxed encoder leaves most non-ASCII letters as they are.
    /// </summary>
    private static readonly JsonSerializerOptions Reference = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new ReferenceFloat(), new ReferenceDate() },
    };

    private sealed class ReferenceFloat : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            // JSON has no number form for these three values, so they are written as strings.
            if (float.IsNaN(value)) writer.WriteStringValue("NaN");
            else if (float.IsPositiveInfinity(value)) writer.WriteStringValue("Infinity");
            else if (float.IsNegativeInfinity(value)) writer.WriteStringValue("-Infinity");
            else
            {
                // "R" gives the shortest text that reads back as the same float. A whole number
                // gets a ".0", so 2 becomes 2.0 and negative zero -0.0, while 1E+10 already has an
                // exponent and stays. It is written raw because the writer's own number method
                // would leave out the ".0".
                var s = value.ToString("R", CultureInfo.InvariantCulture);
                writer.WriteRawValue(s.Contains('.') || s.Contains('E') ? s : s + ".0", skipInputValidation: true);
            }
        }
    }

    private sealed class ReferenceDate : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            // Brings every kind to local time, so that the offset written is the local one. UTC
            // values are converted; unspecified ones keep their clock reading and are only
            // relabelled.
            var local = value.Kind switch
            {
                DateTimeKind.Utc => value.ToLocalTime(),
                DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Local),
                _ => value,
            };
            // The F digits drop trailing zeros, and the point too when nothing is left: a whole
            // second has no fraction, and one tick past it reads .0000001.
            writer.WriteStringValue(local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Holds both zeros, the smallest steps around zero, the ends of the range and values just
    /// either side of 0.001 and 1,000,000. 16777217 is 2^24 + 1, which a float cannot hold, so it
    /// becomes 16777216.
    /// </summary>
    private static readonly float[] EdgeFloats =
    {
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, -0f, float.Epsilon, -float.Epsilon,
        float.MaxValue, float.MinValue, 1f, -1f, 0.5f, 0.1f, 1f / 3f, 2f / 3f, 1.4f, 72.5f, 123456789f, 16777217f,
        1e-3f, 0.0009999999f, 0.0010000001f, 1e-4f, 1e-5f, 999999.94f, 1e6f, 1000000.06f, 1e7f, 1e-38f, 1.1754942e-38f,
        1024f, 0.0009765625f, 524288f, 3.4028235e38f, 9.999999f, 99.99999f, 0.29999998f, 977f * 1.37f,
    };

    /// <summary>Everything the save file holds, with the awkward values each kind of field can take.</summary>
    private static ArchiveData Fixture()
    {
        // A fixed seed gives the same fixture on each run, so a mismatch can be reproduced.
        var rng = new Random(15);
        var data = new ArchiveData
        {
            AppVersion = "0.1 \"β\" \\ </script> \u2028 \u0001\t\n 😀 中文 e\u0301",
            SettingData = new SettingData { BgmVolume = float.NaN, SfxVolume = float.PositiveInfinity, Vibration = false, Sensitivity = -0f },
            GlobaData = new GlobaData { Diamond = int.MinValue, LastSelectSceneSkin = -1, LastSelectRoleSkin = int.MaxValue },
            StatisticsData = new StatisticsData { AppStartTimes = int.MaxValue, AdTimes = -5 },
            MissionData = new MissionArchiveData { DateTime = FixedNow },
        };
        data.GlobaData.UnlockSkinIds.AddRange(new[] { 0, int.MaxValue, -7 });
        data.MissionData.MissionDatas.Add(new MissionData { Id = 1, Name = "每日 \"任务\" ✓", MissionType = MissionType.TodayScoreGameTimes, Value1 = -300, Value2 = 3, RewardType = MissionRewardType.Diamond, RewardValue = 40 });
        // 99 is not a defined mission type, and the name holds a backslash, a null character and a
        // surrogate pair; the writer must treat them as the serializer does.
        data.MissionData.MissionDatas.Add(new MissionData { Id = 2, Name = "Missão\\\u0000😀", MissionType = (MissionType)99, RewardValue = int.MinValue });
        data.MissionData.CompleteMissions.Add(2);
        data.MissionData.CompleteTipsMissions.AddRange(new[] { 1, 2 });

        var runs = data.StatisticsData.GameOverDatas;
        var times = new List<DateTime>
        {
            FixedNow, FixedNow.Date, DateTime.MinValue, DateTime.MaxValue, new DateTime(2021, 6, 3, 12, 15, 7, DateTimeKind.Utc),
            new DateTime(2021, 6, 3, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(9_999_999), new DateTime(2000, 2, 29, 0, 0, 0, DateTimeKind.Local).AddTicks(1),
        };
        // The index grows with each Add, so the floats are paired with the seven dates in turn.
        foreach (var h in EdgeFloats) runs.Add(new GameOverData { Score = runs.Count, Height = h, Time = times[runs.Count % times.Count] });
        // A long history too, so that the file is written in several pieces.
        var start = new DateTime(1995, 1, 1, 0, 0, 0, DateTimeKind.Local);
        for (int i = 0; i < 40_000; i++)
        {
            // Four families take turns: raw bit patterns, which can also be NaN or subnormal,
            // plain random values, values rounded to at most three decimals, and multiples of
            // 1.37. Negating the integer sets the sign bit and so yields negative floats.
            float h = (i % 4) switch
            {
                0 => BitConverter.Int32BitsToSingle(rng.Next() * (rng.Next(2) == 0 ? 1 : -1)),
                1 => (float)(rng.NextDouble() * 2000),
                2 => (float)Math.Round(rng.NextDouble() * 500, rng.Next(0, 4)),
                _ => i % 977 * 1.37f,
            };
            var t = start.AddTicks((long)(rng.NextDouble() * TimeSpan.TicksPerDay * 365 * 40));
            // Cutting every third time to a whole second covers the form without a fraction among
            // times that nearly all have one.
            if (i % 3 == 0) t = t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));
            // SpecifyKind changes the label and not the clock reading, so these must go through
            // the conversion to local time.
            if (i % 5 == 0) t = DateTime.SpecifyKind(t, DateTimeKind.Utc);
            runs.Add(new GameOverData { Score = rng.Next(int.MinValue, int.MaxValue), Height = h, Time = t });
        }
        return data;
    }

    [Fact]
    public void EveryWayOfWritingGivesTheBytesOfThePlainWriter()
    {
        var data = Fixture();
        var expected = JsonSerializer.SerializeToUtf8Bytes(data, Reference);

        Assert.Equal(expected, ArchiveSaveKit<ArchiveData>.ObjectToBytes(data));
        using (var stream = new MemoryStream())
        {
            // However many pieces the stream receives, together they must equal the single array.
            ArchiveSaveKit<ArchiveData>.WriteTo(stream, data);
            Assert.Equal(expected, stream.ToArray());
        }
        ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", data);
        Assert.Equal(expected, File.ReadAllBytes(ArchiveFile));
        // A second save rotates the first into the backup; both hold the same bytes.
        ArchiveSaveKit<ArchiveData>.SaveArchive("Archive", data);
        Assert.Equal(expected, File.ReadAllBytes(ArchiveFile + ArchiveSaveKit<ArchiveData>.BackupSuffix));
        Assert.Equal(expected, File.ReadAllBytes(ArchiveFile));
    }

    [Fact]
    public void FloatsOfEverySizeHaveTheirShortestTextWithAPoint()
    {
        var rng = new Random(99);
        Span<byte> buf = stackalloc byte[32];
        var cases = new List<float>(EdgeFloats);
        // Around the limits of the quick path, and both neighbours of powers of two and ten.
        foreach (var limit in new[] { 1e-3f, 1e6f, 1f, 2f, 0.5f, 1024f, 10f, 0.1f, 100000f, 262144f })
            for (int d = -3; d <= 3; d++) cases.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(limit) + d));
        for (int i = 0; i < 300_000; i++)
        {
            // Bit patterns, magnitudes from 1e-4 to 1e6, and values rounded to at most six
            // decimals. The sign alternates by i % 2 and the family by i % 3, so each family gets
            // both signs.
            float f = (i % 3) switch
            {
                0 => BitConverter.Int32BitsToSingle(rng.Next()),
                1 => (float)(rng.NextDouble() * Math.Pow(10, rng.Next(-4, 7))),
                _ => (float)Math.Round(rng.NextDouble() * 1000, rng.Next(0, 7)),
            };
            cases.Add(i % 2 == 0 ? f : -f);
        }
        foreach (var f in cases)
        {
            // The raw bit patterns include NaN, and the edge list has infinities too. Those are
            // written as strings, not numbers, and the fixture test covers them.
            if (!float.IsFinite(f)) continue;
            var s = f.ToString("R", CultureInfo.InvariantCulture);
            var expected = s.Contains('.') || s.Contains('E') ? s : s + ".0";
            // FormatFloat returns the number of bytes it wrote, so the slice cuts off what a
            // longer earlier value left in the shared buffer.
            var got = Encoding.ASCII.GetString(buf[..ArchiveJson.FormatFloat(f, buf)]);
            // The message is built only on a mismatch, which keeps the loop over some 300,000
            // values quick.
            if (got != expected) Assert.Fail($"{f:R} (0x{BitConverter.SingleToInt32Bits(f):X8}) written {got}, not {expected}");
        }
    }

    [Theory]
    [InlineData("Europe/Berlin", 2021, 10, 31, 0)]          // clocks go back at 03:00 local: 02:00-03:00 comes twice
    [InlineData("Europe/Berlin", 2021, 3, 28, 0)]           // clocks go forward
    [InlineData("America/St_Johns", 2021, 11, 7, 3)]        // a half-hour zone going back
    [InlineData("Australia/Lord_Howe", 2021, 4, 4, 14)]     // a half-hour change of the clocks
    [InlineData("Asia/Kathmandu", 2021, 6, 3, 0)]           // +05:45
    public void RunTimesCarryTheOffsetOfTheirInstantInOtherZones(string zoneId, int y, int mo, int d, int fromUtcHour)
    {
        TimeZoneInfo zone;
        // A missing zone fails the test and does not skip it. The return is there because the
        // compiler would otherwise see zone as possibly unassigned.
        try { zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId); }
        catch (TimeZoneNotFoundException) { Assert.Fail($"time zone {zoneId} is not installed"); return; }
        // Four hours around the change, every 7.5 minutes, and the two instants that share each wall-clock time
        // in turn, as a history of runs played through the change would hold them.
        var instants = new List<DateTime>();
        var from = new DateTime(y, mo, d, fromUtcHour, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 16; i++)
        {
            // The quarter minute puts each instant at 15 seconds past, and its partner comes one
            // hour later. In the Berlin October row the first pair is 00:00:15 and 01:00:15 UTC,
            // which both read 02:00:15 on the wall, first with +02:00 and then with +01:00.
            instants.Add(from.AddMinutes(7.5 * i + 0.25));
            instants.Add(from.AddMinutes(7.5 * i + 60.25));
        }

        var dll = Path.Combine(RepoPaths.OutputOf("tests", "archive.crash"), "Updraft.ArchiveCrash.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: the test project builds it as a project reference");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("encode-runs");
        // Ticks carry the exact UTC instant, with no date format or zone in between.
        foreach (var u in instants) psi.ArgumentList.Add(u.Ticks.ToString(CultureInfo.InvariantCulture));
        // On Unix, .NET takes the local zone from TZ. Setting it for the child alone leaves the
        // zone of the test process as it was.
        psi.Environment["TZ"] = zoneId;
        using var p = Process.Start(psi)!;
        var json = p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        // The wait comes after the reads, since a child that fills its output pipe stops until
        // somebody reads it.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);

        // The expected text is put together by hand, so this check leans on neither the archive
        // writer nor the reference converters.
        var expected = new StringBuilder("{\"AppStartTimes\":0,\"GameOverDatas\":[");
        for (int i = 0; i < instants.Count; i++)
        {
            // The zone's own rules, from the instant: never ambiguous.
            var wall = TimeZoneInfo.ConvertTimeFromUtc(instants[i], zone);
            var o = zone.GetUtcOffset(instants[i]);
            // A custom TimeSpan format leaves out the sign, so it is added here: minus two and a
            // half hours becomes -02:30.
            var offset = (o < TimeSpan.Zero ? "-" : "+") + o.ToString("hh\\:mm", CultureInfo.InvariantCulture);
            if (i > 0) expected.Append(',');
            // Score and height are the same in every run, so a mismatch between the entries points
            // to the time.
            expected.Append("{\"Score\":1,\"Height\":2.0,\"Time\":\"")
                .Append(wall.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF", CultureInfo.InvariantCulture)).Append(offset).Append("\"}");
        }
        expected.Append("],\"AdTimes\":0}");
        Assert.Equal(expected.ToString(), json);
    }
}
