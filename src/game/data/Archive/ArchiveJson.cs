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
        if (!v.TryFormat(into, out int n, "R", CultureInfo.InvariantCulture)) throw new ArgumentException("buffer too small");
        if (into[..n].IndexOfAny((byte)'.', (byte)'E') < 0)
        {
            into[n++] = (byte)'.';
            into[n++] = (byte)'0';
        }
        return n;
    }

    /// <summary><see cref="FormatDateTime(DateTime)"/> as UTF-8 into a buffer of at least 40 bytes, with no string made
    /// (a custom format string is parsed again on every call, which a long run history cannot afford).</summary>
    public static int FormatDateTime(DateTime t, Span<byte> into)
    {
        var local = ArchiveManager.ToLocal(t);
        local.Deconstruct(out int year, out int month, out int day);
        long inDay = local.Ticks % TimeSpan.TicksPerDay;
        int seconds = (int)(inDay / TimeSpan.TicksPerSecond);
        int n = 0;
        Digits(into, ref n, year, 4);
        into[n++] = (byte)'-';
        Digits(into, ref n, month, 2);
        into[n++] = (byte)'-';
        Digits(into, ref n, day, 2);
        into[n++] = (byte)'T';
        Digits(into, ref n, seconds / 3600, 2);
        into[n++] = (byte)':';
        Digits(into, ref n, seconds / 60 % 60, 2);
        into[n++] = (byte)':';
        Digits(into, ref n, seconds % 60, 2);
        int fraction = (int)(inDay % TimeSpan.TicksPerSecond), width = 7;
        if (fraction != 0)
        {
            while (fraction % 10 == 0) { fraction /= 10; width--; }
            into[n++] = (byte)'.';
            Digits(into, ref n, fraction, width);
        }
        var offset = UtcOffset(local);
        into[n++] = offset < TimeSpan.Zero ? (byte)'-' : (byte)'+';
        if (offset < TimeSpan.Zero) offset = offset.Negate();
        Digits(into, ref n, offset.Hours, 2);
        into[n++] = (byte)':';
        Digits(into, ref n, offset.Minutes, 2);
        return n;
    }

    [ThreadStatic] private static long _offsetSlot;
    [ThreadStatic] private static TimeSpan _offset;
    [ThreadStatic] private static TimeZoneInfo? _offsetZone;

    /// <summary>The local zone's offset at a local time. Looking it up is slow, and a long history has many
    /// runs in the same quarter hour; zones change their offset only on quarter hours.</summary>
    private static TimeSpan UtcOffset(DateTime local)
    {
        var zone = TimeZoneInfo.Local;
        long slot = local.Ticks / (TimeSpan.TicksPerMinute * 15) + 1;
        if (slot != _offsetSlot || !ReferenceEquals(zone, _offsetZone))
        {
            _offset = zone.GetUtcOffset(local);
            _offsetSlot = slot;
            _offsetZone = zone;
        }
        return _offset;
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
