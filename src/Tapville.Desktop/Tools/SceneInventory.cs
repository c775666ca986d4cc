namespace Tapville.Desktop.Tools;

using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>The object viewers of one built scene, by guid, as the scene registry will see them.</summary>
public sealed class SceneInventory
{
    private readonly Dictionary<string, CObjectViewer> _byGuid = new(StringComparer.Ordinal);
    private readonly List<CObjectViewer> _all = new();
    private readonly List<(CObjectViewer First, CObjectViewer Repeat)> _duplicates = new();

    public SceneInventory(string file, string text, IEnumerable<SceneObject> roots)
    {
        File = file;
        Text = text;
        foreach (SceneObject root in roots)
            root.GetComponentsInSubtree(_all, includeInactive: true);
        foreach (CObjectViewer v in _all)
        {
            // Touch zones carry their parent's guid on purpose and are never registered.
            if (v.guid.Length == 0 || v.Object.Tag == CGovernor.TapAreaTag)
                continue;
            if (!_byGuid.TryAdd(v.guid, v))
                _duplicates.Add((_byGuid[v.guid], v));
        }
    }

    public string File { get; }

    /// <summary>The scene file's text, for pointing at the line that names a guid.</summary>
    public string Text { get; }

    /// <summary>Every viewer, touch zones and inactive objects included, parents before children.</summary>
    public IReadOnlyList<CObjectViewer> All => _all;

    public IReadOnlyList<(CObjectViewer First, CObjectViewer Repeat)> Duplicates => _duplicates;

    public CObjectViewer? Find(string guid) => _byGuid.GetValueOrDefault(guid);

    /// <summary>The line of the first place in the file that writes <paramref name="guid"/> as a string, else 1.</summary>
    public int LineOf(string guid, int occurrence = 0)
    {
        string needle = "\"" + guid + "\"";
        int at = -1;
        for (int i = 0; i <= occurrence; i++)
        {
            int next = Text.IndexOf(needle, at + 1, StringComparison.Ordinal);
            if (next < 0)
                break;
            at = next;
        }
        if (at < 0)
            return 1;
        int line = 1;
        for (int i = 0; i < at; i++)
        {
            if (Text[i] == '\n')
                line++;
        }
        return line;
    }
}
