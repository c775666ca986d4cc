namespace Tapville.Engine.Resources;

using Tapville.Engine.Services;

/// <summary>
/// Named text resources: the tables a game reads by name ("Constants", "Greenpark"). A name maps to
/// <c>folder/name.txt</c> below the content root; unsafe names are refused by <see cref="ContentFolder"/>.
/// Tests may add resources in memory, which take precedence over files.
/// </summary>
public sealed class TextResources
{
    private readonly ContentFolder? _content;
    private readonly string _folder;
    private readonly string _extension;
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);
    private readonly ErrorLog _log;

    public TextResources(ContentFolder? content, ErrorLog log, string folder = "tables", string extension = ".txt")
    {
        _content = content;
        _log = log;
        _folder = folder;
        _extension = extension;
    }

    /// <summary>Holds <paramref name="text"/> under <paramref name="name"/> in memory (tests and tools).</summary>
    public void Set(string name, string text) => _memory[name] = text;

    public void Remove(string name) => _memory.Remove(name);

    /// <summary>The text of the resource, or false with an error line when it is refused or missing.</summary>
    public bool TryLoad(string name, out string text)
    {
        if (_memory.TryGetValue(name, out string? held))
        {
            text = held;
            return true;
        }
        if (_content is null)
        {
            text = "";
            _log.Write($"Resource \"{name}\" not found");
            return false;
        }
        if (!_content.TryResolve(_folder, name, _extension, out string path))
        {
            text = "";
            return false;
        }
        if (!File.Exists(path))
        {
            text = "";
            _log.Write($"Resource \"{name}\" not found in {Path.Combine(_folder, name + _extension)}");
            return false;
        }
        return _content.TryReadText(_folder, name, _extension, out text);
    }
}
