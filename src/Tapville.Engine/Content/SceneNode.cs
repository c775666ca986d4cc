namespace Tapville.Engine.Content;

/// <summary>A parsed JSON value that remembers its line (1-based), so error lines can point at it.</summary>
internal sealed class SceneNode
{
    private static readonly List<SceneNode> NoItems = new();
    private static readonly List<SceneProperty> NoProperties = new();

    public SceneNode(SceneNodeKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public SceneNodeKind Kind { get; }

    public int Line { get; }

    public string Text { get; init; } = "";

    public double Number { get; init; }

    public bool Bool { get; init; }

    public List<SceneNode> Items { get; init; } = NoItems;

    public List<SceneProperty> Properties { get; init; } = NoProperties;

    /// <summary>How the value reads after "found" in an error line: the value itself, or "an object", "an array".</summary>
    public string Describe() => Kind switch
    {
        SceneNodeKind.Object => "an object",
        SceneNodeKind.Array => "an array",
        SceneNodeKind.String => Text.Length <= 40 ? $"\"{Text}\"" : $"\"{Text[..40]}...\"",
        SceneNodeKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        SceneNodeKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };
}
