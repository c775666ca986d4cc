namespace Tapville.Engine.Content;

/// <summary>Collects a load's error lines in the order found, each once (a prefab placed ten times reports its own faults once).</summary>
internal sealed class SceneErrors
{
    private readonly List<string> _lines = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public int Count => _lines.Count;

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string file, int line, string objectPath, string field, string message)
    {
        string text = Format(file, line, objectPath, field, message);
        if (_seen.Add(text))
            _lines.Add(text);
    }

    /// <summary>
    /// "file:line: object path: field: what is wrong", with "-" where there is no object or field. Names and
    /// quoted text come from the file and may hold line breaks; they are escaped so that each fault stays one line.
    /// </summary>
    public static string Format(string file, int line, string objectPath, string field, string message) =>
        OneLine($"{file}:{line}: {(objectPath.Length == 0 ? "-" : objectPath)}: {(field.Length == 0 ? "-" : field)}: {message}");

    private static string OneLine(string text)
    {
        if (!text.Any(char.IsControl))
            return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (c == '\n')
                sb.Append("\\n");
            else if (c == '\r')
                sb.Append("\\r");
            else if (char.IsControl(c))
                sb.Append($"\\u{(int)c:x4}");
            else
                sb.Append(c);
        }
        return sb.ToString();
    }
}
