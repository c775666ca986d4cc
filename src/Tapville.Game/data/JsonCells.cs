namespace Tapville.Game.Data;

using System.Text;
using System.Text.Json;

/// <summary>
/// Reads JSON-array cells of a table with <see cref="Utf8JsonReader"/>, reusing one byte buffer for a whole
/// table. Every reader returns false after putting what was wrong into <see cref="Error"/>; text that is not
/// JSON at all surfaces as a <see cref="JsonException"/>, which the table readers turn into an error line.
/// Positions in messages are element indices inside the cell, like "[2][0][1]".
/// </summary>
internal sealed class JsonCells
{
    private byte[] _buffer = new byte[1024];

    public string Error { get; private set; } = "";

    /// <summary>Starts reading a cell that must hold one JSON array; the reader stands on its '['.</summary>
    public bool Open(ReadOnlySpan<char> cell, out Utf8JsonReader reader)
    {
        int most = Encoding.UTF8.GetMaxByteCount(cell.Length);
        if (_buffer.Length < most)
            _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
        int length = Encoding.UTF8.GetBytes(cell, _buffer);
        reader = new Utf8JsonReader(_buffer.AsSpan(0, length), isFinalBlock: true, state: default);
        if (cell.IsWhiteSpace())
            return Fail("the cell is empty where a JSON array is needed");
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
            return Fail($"{Describe(ref reader)} where a JSON array is needed");
        return true;
    }

    /// <summary>After the cell's array has been read: anything but white space behind it throws.</summary>
    public static void Close(ref Utf8JsonReader reader) => reader.Read();

    /// <summary>Moves to the next element of the array being read; false at its end.</summary>
    public static bool Next(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType != JsonTokenType.EndArray;
    }

    /// <summary>Steps over the remaining elements of the array being read, up to and including its ']'.</summary>
    public static void SkipRest(ref Utf8JsonReader reader)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                reader.Skip();
        }
    }

    /// <summary>Steps over the value the reader stands on, nested arrays and objects included.</summary>
    public static void SkipValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
            reader.Skip();
    }

    /// <summary>The reader stands on an element that must itself be an array.</summary>
    public bool ExpectArray(ref Utf8JsonReader reader, int a, int b = -1)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
            return true;
        return Fail($"element {At(a, b, -1)} is {Describe(ref reader)} where an array is needed");
    }

    /// <summary>Reads the next element as a whole number (2 and 2.0 alike; 2.5 or "2" are faults).</summary>
    public bool NextInt(ref Utf8JsonReader reader, out int value, int a, int b = -1, int c = -1)
    {
        value = 0;
        if (!Next(ref reader))
            return Missing(a, b, c);
        if (reader.TokenType != JsonTokenType.Number)
            return Wrong(ref reader, "a whole number", a, b, c);
        return ToInt(ref reader, out value, a, b, c);
    }

    /// <summary>Reads the next element as a finite number.</summary>
    public bool NextDouble(ref Utf8JsonReader reader, out double value, int a, int b = -1, int c = -1)
    {
        value = 0;
        if (!Next(ref reader))
            return Missing(a, b, c);
        if (reader.TokenType != JsonTokenType.Number)
            return Wrong(ref reader, "a number", a, b, c);
        if (reader.TryGetDouble(out value) && double.IsFinite(value))
            return true;
        return Fail($"element {At(a, b, c)} is {Describe(ref reader)}, which is out of range");
    }

    /// <summary>Reads the next element as a string; null is accepted only when <paramref name="nullable"/>.</summary>
    public bool NextString(ref Utf8JsonReader reader, bool nullable, out string? value, int a, int b = -1, int c = -1)
    {
        value = null;
        if (!Next(ref reader))
            return Missing(a, b, c);
        if (reader.TokenType == JsonTokenType.String)
        {
            value = reader.GetString();
            return true;
        }
        if (nullable && reader.TokenType == JsonTokenType.Null)
            return true;
        return Wrong(ref reader, nullable ? "a string or null" : "a string", a, b, c);
    }

    /// <summary>Reads the element the reader stands on as a whole number.</summary>
    public bool ToInt(ref Utf8JsonReader reader, out int value, int a, int b = -1, int c = -1)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out value))
                return true;
            if (reader.TryGetDouble(out double d) && d == Math.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                value = (int)d;
                return true;
            }
            return Fail($"element {At(a, b, c)} is {Describe(ref reader)}, not a whole number in range");
        }
        value = 0;
        return Wrong(ref reader, "a whole number", a, b, c);
    }

    /// <summary>Reads the element the reader stands on as a number that fits a float.</summary>
    public bool ToFloat(ref Utf8JsonReader reader, out float value, int a)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number)
            return Wrong(ref reader, "a number", a, -1, -1);
        if (reader.TryGetDouble(out double d) && float.IsFinite((float)d))
        {
            value = (float)d;
            return true;
        }
        return Fail($"element {At(a, -1, -1)} is {Describe(ref reader)}, which is out of range");
    }

    /// <summary>Reads the element the reader stands on as the literal true or false.</summary>
    public bool ToBool(ref Utf8JsonReader reader, out bool value, int a)
    {
        value = reader.TokenType == JsonTokenType.True;
        if (value || reader.TokenType == JsonTokenType.False)
            return true;
        return Wrong(ref reader, "true or false", a, -1, -1);
    }

    public bool Fail(string error)
    {
        Error = error;
        return false;
    }

    private bool Missing(int a, int b, int c) => Fail($"element {At(a, b, c)} is missing");

    private bool Wrong(ref Utf8JsonReader reader, string needed, int a, int b, int c) =>
        Fail($"element {At(a, b, c)} is {Describe(ref reader)} where {needed} is needed");

    private static string At(int a, int b, int c) =>
        b < 0 ? $"[{a}]" : c < 0 ? $"[{a}][{b}]" : $"[{a}][{b}][{c}]";

    private static string Describe(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => "the number " + Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.String => "the string " + TableFault.Quote(reader.GetString()),
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => "nothing",
    };
}
