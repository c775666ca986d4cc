namespace Tapville.Engine.Resources;

using Tapville.Engine.Services;

/// <summary>
/// Read-only access to the files below one content root. Every name is a single file name without
/// directories; a name that could reach outside the root is refused with an error line and no file is opened.
/// </summary>
public sealed class ContentFolder
{
    private readonly ErrorLog _log;

    public ContentFolder(string root, ErrorLog log)
    {
        Root = Path.GetFullPath(root);
        _log = log;
    }

    /// <summary>The absolute content root.</summary>
    public string Root { get; }

    /// <summary>
    /// Resolves <paramref name="name"/> + <paramref name="extension"/> inside <paramref name="folder"/>
    /// (a fixed sub-folder of the root chosen by code, such as "tables"), or refuses it.
    /// </summary>
    public bool TryResolve(string folder, string name, string extension, out string path)
    {
        path = "";
        if (!IsSafeName(name))
        {
            _log.Write($"Refused resource name \"{name}\": resource names are plain file names inside the content folder");
            return false;
        }
        string dir = folder.Length == 0 ? Root : Path.GetFullPath(Path.Combine(Root, folder));
        string candidate = Path.GetFullPath(Path.Combine(dir, name + extension));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            _log.Write($"Refused resource name \"{name}\": it leaves the content folder");
            return false;
        }
        path = candidate;
        return true;
    }

    /// <summary>Reads a text file, or writes an error line and returns false when it is refused or missing.</summary>
    public bool TryReadText(string folder, string name, string extension, out string text)
    {
        text = "";
        if (!TryResolve(folder, name, extension, out string path))
            return false;
        try
        {
            if (BoundedFile.TryReadContentText(Root, path, BoundedFile.TableBytes, out text, out string refused))
                return true;
            _log.Write($"Resource \"{name}\" refused from {Path.Combine(folder, name + extension)}: {refused}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Resource \"{name}\" could not be read from {Path.Combine(folder, name + extension)}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/>, with every link on the way to it followed, is still inside
    /// <paramref name="root"/> (itself with its links followed). A path that does not exist is inside when its
    /// name is: opening it then fails as a missing file.
    /// </summary>
    public static bool StaysInside(string root, string path)
    {
        string realRoot = RealPath(Path.GetFullPath(root));
        string real = RealPath(Path.GetFullPath(path));
        string rootWithSep = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    // The path with each link replaced by where it leads, component by component; a loop of links gives up.
    private static string RealPath(string path)
    {
        string? rootPart = Path.GetPathRoot(path);
        if (string.IsNullOrEmpty(rootPart))
            return path;
        var pending = new Stack<string>(path[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = rootPart;
        for (int hops = 0; pending.Count > 0;)
        {
            string next = Path.Combine(current, pending.Pop());
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is null)
            {
                current = next;
                continue;
            }
            if (++hops > 40)
                return next;
            string target = Path.GetFullPath(info.LinkTarget, current);
            string? targetRoot = Path.GetPathRoot(target);
            foreach (string part in target[(targetRoot?.Length ?? 0)..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(part);
            current = targetRoot ?? rootPart;
        }
        return current;
    }

    /// <summary>A name is safe when it is non-empty, relative, free of "..", separators and characters no file name may hold.</summary>
    public static bool IsSafeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length == 0)
            return false;
        if (name.Contains("..", StringComparison.Ordinal))
            return false;
        if (name.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            return false;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return false;
        return !Path.IsPathRooted(name);
    }
}
