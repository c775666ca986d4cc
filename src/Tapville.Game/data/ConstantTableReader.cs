namespace Tapville.Game.Data;

using System.Globalization;
using Tapville.Engine.Services;

/// <summary>
/// Reads "NAME|value" lines. The value is a decimal number with a decimal point, whatever the machine's
/// number format. A line without "|", a value that is not a finite number, or a name seen before is skipped
/// with an error line; the first value of a name stays.
/// </summary>
internal static class ConstantTableReader
{
    public static void Read(string table, string text, ErrorLog log, Dictionary<string, float> into)
    {
        var lines = new TableLines(text);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        while (lines.MoveNext())
        {
            if (!TryParse(table, lines.Current, lines.LineNumber, log, out string name, out float value))
                continue;
            if (!into.TryAdd(name, value))
            {
                string where = firstLine.TryGetValue(name, out int line) ? $" on line {line}" : "";
                TableFault.Write(log, table, lines.LineNumber, 0,
                    $"constant {TableFault.Quote(name)} was already set{where}; this value is ignored");
                continue;
            }
            firstLine[name] = lines.LineNumber;
        }
    }

    /// <summary>The name and value of one line, or false with an error line.</summary>
    public static bool TryParse(string table, ReadOnlySpan<char> line, int lineNumber, ErrorLog log, out string name, out float value)
    {
        value = 0;
        Span<Range> columns = stackalloc Range[3];
        int count = TableLines.SplitColumns(line, columns);
        name = new string(line[columns[0]]);
        if (count < 2)
        {
            TableFault.Write(log, table, lineNumber, 1, $"no \"|\" after the name {TableFault.Quote(name)}; the line is skipped");
            return false;
        }
        ReadOnlySpan<char> text = line[columns[1]];
        if (!TryParseValue(text, out value))
        {
            TableFault.Write(log, table, lineNumber, 1, $"{TableFault.Quote(text)} is not a number; the line is skipped");
            return false;
        }
        return true;
    }

    public static bool TryParseValue(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
