using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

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
        Converters = { new FloatConverter(), new LocalDateTimeConverter() },
    };

    /// <summary>Shortest round-trip text, with ".0" added to whole numbers (1 is written 1.0).</summary>
    public static string FormatFloat(float v)
    {
        var s = v.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>yyyy-MM-ddTHH:mm:ss, the fraction of the second only when not zero (trailing zeros dropped), then the local offset.</summary>
    public static string FormatDateTime(DateTime t)
        => ArchiveManager.ToLocal(t).ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture);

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

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsNaN(value)) writer.WriteStringValue("NaN");
            else if (float.IsPositiveInfinity(value)) writer.WriteStringValue("Infinity");
            else if (float.IsNegativeInfinity(value)) writer.WriteStringValue("-Infinity");
            else writer.WriteRawValue(FormatFloat(value), skipInputValidation: true);
        }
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

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
            => writer.WriteStringValue(FormatDateTime(value));
    }
}
