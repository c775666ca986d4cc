namespace Tapville.Game.Data;

using Tapville.Engine.Services;

/// <summary>The one shape of an error line about a table: which table, which line, which column, what.</summary>
internal static class TableFault
{
    /// <summary>Columns are counted from 0, lines from 1.</summary>
    public static void Write(ErrorLog log, string table, int line, int column, string what) =>
        log.Write($"Table \"{table}\", line {line}, column {column}: {what}");

    /// <summary>A cell's text for an error line, cut short so a long cell does not flood the log.</summary>
    public static string Quote(ReadOnlySpan<char> text)
    {
        const int Longest = 40;
        return text.Length <= Longest ? $"\"{text}\"" : $"\"{text[..Longest]}...\"";
    }

    /// <summary>What the JSON reader objected to, without its position suffix.</summary>
    public static string NotJson(System.Text.Json.JsonException e)
    {
        string message = e.Message;
        int end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return "not valid JSON: " + (end < 0 ? message : message[..end]);
    }
}
