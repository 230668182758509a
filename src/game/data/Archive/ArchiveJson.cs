using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Updraft.Game.Data.Statistics;

namespace Updraft.Game.Data.Archive;

/// <summary>JSON settings of the save file: compact, public fields in declaration order, floats always with a
/// decimal point, enumerations as numbers, date-times in ISO form with the local offset.</summary>
internal static class ArchiveJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FloatConverter(), new LocalDateTimeConverter(), new GameOverDataConverter() },
        // Streamed to the file in pieces of this size (from the shared pool): few writes for a long history.
        DefaultBufferSize = 1 << 18,
    };

    /// <summary>The same settings without the run converter, for reading runs the ordinary way.</summary>
    private static readonly JsonSerializerOptions ReadRunOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new FloatConverter(), new LocalDateTimeConverter() },
    };

    private const string DateTimeFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz";

    /// <summary>Shortest round-trip text, with ".0" added to whole numbers (1 is written 1.0).</summary>
    public static string FormatFloat(float v)
    {
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>yyyy-MM-ddTHH:mm:ss, the fraction of the second only when not zero (trailing zeros dropped), then the local offset.</summary>
    public static string FormatDateTime(DateTime t)
        => ArchiveManager.ToLocal(t).ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary><see cref="FormatFloat(float)"/> as UTF-8 into a buffer of at least 32 bytes, with no string made.</summary>
    public static int FormatFloat(float v, Span<byte> into)
    {
        int n = FormatPlainFloat(v, into);
        if (n > 0) return n;
        if (!v.TryFormat(into, out n, "R", CultureInfo.InvariantCulture)) throw new ArgumentException("buffer too small");
        if (into[..n].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            into[n++] = (byte)'.';
            into[n++] = (byte)'0';
        }
        return n;
    }

    private static readonly double[] Pow10 = { 1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9 };

    /// <summary>The shortest round-trip text of a float of everyday size (heights, volumes), by plain arithmetic:
    /// the fewest decimals whose nearest decimal reads back as the same float. The general routine costs several
    /// times more, and a long run history is mostly such floats. Returns 0 where the general routine must
    /// decide: zero, subnormal, non-finite, outside [0.001, 1e6) (the exponent form starts below 1E-05), a
    /// power of two (its gap below is half the gap above), a candidate on a rounding boundary, or more than
    /// nine decimals.</summary>
    internal static int FormatPlainFloat(float v, Span<byte> into)
    {
        uint bits = BitConverter.SingleToUInt32Bits(v);
        int exp = (int)((bits >> 23) & 0xFF);
        if ((bits & 0x7FFFFF) == 0 || exp == 0 || exp == 0xFF) return 0;
        double a = Math.Abs((double)v);
        if (a < 1e-3 || a >= 1e6) return 0;
        // Half the distance to the neighbouring floats: any decimal closer than that reads back as v.
        double halfGap = Math.ScaleB(1.0, exp - 127 - 24);
        for (int d = 0; d < Pow10.Length; d++)
        {
            // All exact in double: v has 24 significant bits, 10^d at most 21, k - x is a difference of close values.
            double x = a * Pow10[d];
            double k = Math.Round(x);
            double err = Math.Abs(k - x), tol = halfGap * Pow10[d];
            if (err == 0.5 || err == tol) return 0;
            if (err > tol) continue;
            int n = 0;
            if (v < 0) into[n++] = (byte)'-';
            long digits = (long)k, scale = (long)Pow10[d];
            n = WriteLong(into, n, digits / scale);
            into[n++] = (byte)'.';
            if (d == 0) into[n++] = (byte)'0';
            else
            {
                long frac = digits % scale;
                for (int i = d - 1; i >= 0; i--)
                {
                    into[n + i] = (byte)('0' + frac % 10);
                    frac /= 10;
                }
                n += d;
            }
            return n;
        }
        return 0;
    }

    private static int WriteLong(Span<byte> into, int n, long value)
    {
        int len = 1;
        for (long rest = value / 10; rest != 0; rest /= 10) len++;
        for (int i = n + len - 1; i >= n; i--)
        {
            into[i] = (byte)('0' + value % 10);
            value /= 10;
        }
        return n + len;
    }

    /// <summary><see cref="FormatDateTime(DateTime)"/> as UTF-8 into a buffer of at least 40 bytes, with no string made
    /// (a custom format string is parsed again on every call, which a long run history cannot afford).</summary>
    public static int FormatDateTime(DateTime t, Span<byte> into)
    {
        var local = ArchiveManager.ToLocal(t);
        var c = _cache ??= new EncodeCache();
        long ticks = local.Ticks, day = ticks / TimeSpan.TicksPerDay;
        // A long history has many runs on one day: the date part is made once per day.
        if (day != c.Day)
        {
            local.Deconstruct(out int year, out int month, out int day2);
            int m = 0;
            Digits(c.DayText, ref m, year, 4);
            c.DayText[m++] = (byte)'-';
            Two(c.DayText, ref m, month);
            c.DayText[m++] = (byte)'-';
            Two(c.DayText, ref m, day2);
            c.DayText[m] = (byte)'T';
            c.Day = day;
        }
        c.DayText.CopyTo(into);
        int n = c.DayText.Length;
        long inDay = ticks - day * TimeSpan.TicksPerDay;
        int seconds = (int)(inDay / TimeSpan.TicksPerSecond);
        Two(into, ref n, seconds / 3600);
        into[n++] = (byte)':';
        Two(into, ref n, seconds / 60 % 60);
        into[n++] = (byte)':';
        Two(into, ref n, seconds % 60);
        int fraction = (int)(inDay % TimeSpan.TicksPerSecond), width = 7;
        if (fraction != 0)
        {
            while (fraction % 10 == 0) { fraction /= 10; width--; }
            into[n++] = (byte)'.';
            Digits(into, ref n, fraction, width);
        }
        OffsetText(c, local).CopyTo(into[n..]);
        return n + 6;
    }

    /// <summary>What the encoder keeps between values on one thread.</summary>
    private sealed class EncodeCache
    {
        public long Day = -1;
        public readonly byte[] DayText = new byte[11];  // yyyy-MM-ddT
        public long OffsetSlot;
        public TimeZoneInfo? OffsetZone;
        public readonly byte[] Offset = new byte[6];    // +HH:mm
    }

    [ThreadStatic] private static EncodeCache? _cache;

    /// <summary>The local zone's offset at a local time, as text. Looking it up is slow, and a long history has
    /// many runs in the same quarter hour; zones change their offset only on quarter hours. A time in the hour
    /// that repeats when the clocks go back is looked up every time: it may carry either offset.</summary>
    private static ReadOnlySpan<byte> OffsetText(EncodeCache c, DateTime local)
    {
        var zone = TimeZoneInfo.Local;
        long slot = local.Ticks / (TimeSpan.TicksPerMinute * 15) + 1;
        if (slot == c.OffsetSlot && ReferenceEquals(zone, c.OffsetZone)) return c.Offset;
        var offset = zone.GetUtcOffset(local);
        bool ambiguous = zone.IsAmbiguousTime(local);
        c.OffsetSlot = ambiguous ? 0 : slot;
        c.OffsetZone = zone;
        int n = 0;
        c.Offset[n++] = offset < TimeSpan.Zero ? (byte)'-' : (byte)'+';
        if (offset < TimeSpan.Zero) offset = offset.Negate();
        Two(c.Offset, ref n, offset.Hours);
        c.Offset[n++] = (byte)':';
        Two(c.Offset, ref n, offset.Minutes);
        return c.Offset;
    }

    private static void Two(Span<byte> into, ref int n, int value)
    {
        into[n] = (byte)('0' + value / 10);
        into[n + 1] = (byte)('0' + value % 10);
        n += 2;
    }

    private static void Digits(Span<byte> into, ref int n, int value, int width)
    {
        for (int i = width - 1; i >= 0; i--)
        {
            into[n + i] = (byte)('0' + value % 10);
            value /= 10;
        }
        n += width;
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value)) writer.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(value)) writer.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(value)) writer.WriteStringValue("-Infinity");
        else
        {
            Span<byte> buf = stackalloc byte[32];
            writer.WriteRawValue(buf[..FormatFloat(value, buf)], skipInputValidation: true);
        }
    }

    private static void WriteDateTime(Utf8JsonWriter writer, DateTime value)
    {
        Span<byte> buf = stackalloc byte[40];
        writer.WriteStringValue(buf[..FormatDateTime(value, buf)]);
    }

    /// <summary>Runs are most of a long archive: written field by field with no strings made; read as usual.</summary>
    private sealed class GameOverDataConverter : JsonConverter<GameOverData>
    {
        public override GameOverData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => JsonSerializer.Deserialize<GameOverData>(ref reader, ReadRunOptions);

        public override void Write(Utf8JsonWriter writer, GameOverData value, JsonSerializerOptions options)
        {
            // Composed whole and written as one raw value: the writer's checks per token cost more than the text.
            Span<byte> buf = stackalloc byte[112];
            int n = Append(buf, 0, "{\"Score\":"u8);
            value.Score.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
            n = Append(buf, n + w, ",\"Height\":"u8);
            var h = value.Height;
            if (float.IsFinite(h)) n += FormatFloat(h, buf[n..]);
            else n = Append(buf, n, float.IsNaN(h) ? "\"NaN\""u8 : h > 0 ? "\"Infinity\""u8 : "\"-Infinity\""u8);
            n = Append(buf, n, ",\"Time\":\""u8);
            n += FormatDateTime(value.Time, buf[n..]);
            n = Append(buf, n, "\"}"u8);
            writer.WriteRawValue(buf[..n], skipInputValidation: true);
        }

        private static int Append(Span<byte> buf, int at, ReadOnlySpan<byte> text)
        {
            text.CopyTo(buf[at..]);
            return at + text.Length;
        }
    }

    private sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                // Non-finite values have no JSON number form and are written as strings.
                var s = reader.GetString();
                return s switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => throw new JsonException($"\"{s}\" is not a number"),
                };
            }
            return reader.GetSingle();
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => WriteFloat(writer, value);
    }

    private sealed class LocalDateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var s = reader.GetString() ?? throw new JsonException("a date-time cannot be null");
            // Parsed as a local time rather than through an offset value, so that the earliest dates written
            // in a zone east of UTC (a default date, for one) still read back.
            if (!DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
                throw new JsonException($"\"{s}\" is not a date-time");
            return ArchiveManager.ToLocal(t);
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) => WriteDateTime(writer, value);
    }
}
