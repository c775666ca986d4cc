/*
 * Resolves the single tune "birdsong" for scene files and refuses any other type or name with an
 * error.
 */
namespace Tapville.Engine.Tests.Content;

using Tapville.Engine.Content;

public sealed class TuneResolver : IAssetResolver
{
    /// <summary>
    /// Shared, so tests can compare by reference.
    /// </summary>
    public static readonly Tune Birdsong = new("birdsong");

    public bool TryResolve(Type type, string name, out object? value, out string? error)
    {
        value = type == typeof(Tune) && name == Birdsong.Name ? Birdsong : null;
        error = value is null ? $"no tune \"{name}\"" : null;
        return value is not null;
    }
}
