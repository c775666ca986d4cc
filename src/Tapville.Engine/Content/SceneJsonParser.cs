/*
 * Parses the bytes of a JSON file into a tree of SceneNodes, in which every value and key knows
 * its line. TryParse sets up the reader and a table of newline offsets, then TryReadValue walks
 * the tokens recursively and asks the table for the line of each. Faults come back as one line
 * number and message, whether found here or thrown by the reader; the root may then be partly
 * filled and must not be used.
 */
namespace Tapville.Engine.Content;

using System.Text.Json;

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="SceneNode"/>s that keep their line numbers.
/// A key written twice in one object is refused, since the second would silently win.
/// </summary>
internal static class SceneJsonParser
{
    /// <summary>
    /// Nesting deeper than 128 levels makes the reader throw, which also bounds the recursion in
    /// TryReadValue.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    public static bool TryParse(ReadOnlySpan<byte> utf8, out SceneNode root, out int errorLine, out string error)
    {
        root = new SceneNode(SceneNodeKind.Null, 1);
        errorLine = 1;
        error = "";
        // Utf8JsonReader rejects a byte order mark, so it is cut off before the line table and the
        // reader are made; both then count offsets from the same start.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF)
            utf8 = utf8[3..];
        var lines = new LineTable(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                error = "the file holds no JSON value";
                return false;
            }
            if (!TryReadValue(ref reader, lines, out root, out errorLine, out error))
                return false;
            // Reading once more makes the reader look past the root value, where stray text would
            // otherwise go unnoticed.
            if (reader.Read())
            {
                errorLine = lines.LineOf(reader.TokenStartIndex);
                error = "invalid JSON: more text after the end of the value";
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            errorLine = (int)(e.LineNumber ?? 0) + 1;
            error = "invalid JSON: " + CleanMessage(e.Message);
            return false;
        }
        catch (InvalidOperationException)
        {
            // A string that is not UTF-8 is found only when it is read.
            errorLine = lines.LineOf(reader.TokenStartIndex);
            error = "the text is not valid UTF-8";
            return false;
        }
    }

    /// <summary>
    /// Starts on a value's first token and leaves the reader on its last, so that the caller's next
    /// Read reaches the following key, item or closing bracket.
    /// </summary>
    private static bool TryReadValue(ref Utf8JsonReader reader, LineTable lines, out SceneNode node, out int errorLine, out string error)
    {
        errorLine = 0;
        error = "";
        int line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var props = new List<SceneProperty>();
                // Keys seen so far with their lines, so that a repeated key costs one lookup, not a scan.
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                node = new SceneNode(SceneNodeKind.Object, line) { Properties = props };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    if (!seen.TryAdd(name, keyLine))
                    {
                        errorLine = keyLine;
                        error = $"key \"{name}\" appears twice in one object (first on line {seen[name]})";
                        return false;
                    }
                    // Steps from the key to its value; if the input ends here, the reader throws
                    // instead of returning false.
                    reader.Read();
                    if (!TryReadValue(ref reader, lines, out SceneNode value, out errorLine, out error))
                        return false;
                    props.Add(new SceneProperty(name, keyLine, value));
                }
                return true;
            }
            case JsonTokenType.StartArray:
            {
                var items = new List<SceneNode>();
                node = new SceneNode(SceneNodeKind.Array, line) { Items = items };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (!TryReadValue(ref reader, lines, out SceneNode item, out errorLine, out error))
                        return false;
                    items.Add(item);
                }
                return true;
            }
            case JsonTokenType.String:
                node = new SceneNode(SceneNodeKind.String, line) { Text = reader.GetString()! };
                return true;
            case JsonTokenType.Number:
                // Whole numbers become doubles too, so those beyond 2^53 may be rounded.
                node = new SceneNode(SceneNodeKind.Number, line) { Number = reader.GetDouble() };
                return true;
            case JsonTokenType.True:
            case JsonTokenType.False:
                node = new SceneNode(SceneNodeKind.Bool, line) { Bool = reader.TokenType == JsonTokenType.True };
                return true;
            default:
                node = new SceneNode(SceneNodeKind.Null, line);
                return true;
        }
    }

    // The reader appends its own position ("LineNumber: 3 | BytePositionInLine: 7."); the error line has it already.
    private static string CleanMessage(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).Trim();
    }

    private readonly ref struct LineTable
    {
        /// <summary>
        /// Offsets of the line feeds, ascending because they are added in one forward scan; the
        /// binary search relies on that order.
        /// </summary>
        private readonly List<long> _newlines;

        public LineTable(ReadOnlySpan<byte> utf8)
        {
            _newlines = new List<long>();
            for (int i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                    _newlines.Add(i);
            }
        }

        public int LineOf(long offset)
        {
            int index = _newlines.BinarySearch(offset);
            return (index >= 0 ? index : ~index) + 1;
        }
    }
}
