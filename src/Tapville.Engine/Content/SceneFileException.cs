namespace Tapville.Engine.Content;

/// <summary>A scene file (or a prefab it places) that cannot be loaded; every fault found, one line each.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<string> errors)
        : base(string.Join(Environment.NewLine, errors)) => Errors = errors;

    /// <summary>Lines of the form "file:line: object path: field: what is wrong", in file order.</summary>
    public IReadOnlyList<string> Errors { get; }
}
