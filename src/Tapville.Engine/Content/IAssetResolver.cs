namespace Tapville.Engine.Content;

/// <summary>
/// Turns a name written in a scene file into a value of a type scene files know nothing about (a sound
/// clip, for example). Called while a scene is prepared, possibly on a worker thread, so implementations
/// must be thread-safe; the value is shared by every component that names it.
/// </summary>
public interface IAssetResolver
{
    /// <summary>False when this resolver does not handle <paramref name="type"/> or knows no such name; then <paramref name="error"/> says why, or is null.</summary>
    bool TryResolve(Type type, string name, out object? value, out string? error);
}
