namespace Tapville.Engine.Resources;

using System.Text;
using System.Text.Json;

/// <summary>
/// Finds the first key written twice in one JSON object, in one pass over the text. The readers built on
/// <see cref="JsonDocument"/> would otherwise let one of the two win unseen, and the node reader throws.
/// </summary>
public static class RepeatedJsonKey
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// The repeated key and the line (from 1) of its second appearance and of its first, or false when there is
    /// none. Text that is not valid JSON gives false too: the reader of the format reports that.
    /// </summary>
    public static bool TryFind(string json, out string key, out int line, out int firstLine)
    {
        key = "";
        line = firstLine = 0;
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, Options);
        var open = new Stack<Dictionary<string, int>>();
        int lineNumber = 1;
        long counted = 0;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new Dictionary<string, int>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        for (long i = counted; i < reader.TokenStartIndex; i++)
                        {
                            if (utf8[i] == (byte)'\n')
                                lineNumber++;
                        }
                        counted = reader.TokenStartIndex;
                        string name = reader.GetString()!;
                        if (!open.Peek().TryAdd(name, lineNumber))
                        {
                            key = name;
                            line = lineNumber;
                            firstLine = open.Peek()[name];
                            return true;
                        }
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON (or not UTF-8): left to the format's own reader.
        }
        return false;
    }
}
