namespace Tapville.Engine.Content;

using System.Numerics;

/// <summary>
/// Gives the pixel size of a picture, for sprites whose scene file leaves the size out. Called while a
/// scene is prepared, possibly on a worker thread, so implementations must be thread-safe.
/// </summary>
public interface ISpriteResolver
{
    bool TryGetPixelSize(string artName, out Vector2 pixelSize, out string? error);
}
