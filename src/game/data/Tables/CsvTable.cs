using System.Globalization;
using CsvHelper;
using Updraft.Platform.Core;

namespace Updraft.Game.Data.Tables;

/// <summary>Rows of cells from CSV text: commas, RFC 4180 double-quote enclosing, LF, CR or CR LF line ends.</summary>
internal static class CsvTable
{
    public static List<string[]> Parse(string text, string source) => Parse(text, source, out _);

    /// <summary>Also gives, for each row, the 1-based line of the text where it starts (for error lines).</summary>
    public static List<string[]> Parse(string text, string source, out List<long> lines)
    {
        var rows = new List<string[]>();
        lines = new List<long>();
        var options = new CsvReaderOptions
        {
            HasHeader = false,
            Mode = CsvMode.Rfc4180,
            SkipEmptyLines = true,
            TrackLineNumbers = true,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
            // Bad quoting is recovered as well as it can be, and said in the log.
            OnMalformedRecord = r => Log.Error($"{source} line {r.LineNumber}: malformed CSV ({r.Reason}): {r.RawRecord}"),
        };
        using var reader = CsvReader.FromText(text, options);
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (int i = 0; i < cells.Length; i++) cells[i] = reader.GetString(i);
            rows.Add(cells);
            lines.Add(reader.LineNumber);
        }
        return rows;
    }

    public static int ParseInt(string cell)
        => int.Parse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>A member name with exact case, or the number of a defined member.</summary>
    public static T ParseEnum<T>(string cell) where T : struct, Enum
    {
        var text = cell.Trim();
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            var value = (T)Enum.ToObject(typeof(T), n);
            if (Enum.IsDefined(value)) return value;
        }
        throw new FormatException($"\"{cell}\" is not a {typeof(T).Name}");
    }
}
