namespace Tapville.Engine.Content;

/// <summary>The host's hooks for a scene file's values that depend on other content.</summary>
public sealed class SceneFileOptions
{
    /// <summary>Pixel sizes of pictures; null reads them from the SVG files under the content's art folder.</summary>
    public ISpriteResolver? Sprites { get; init; }

    /// <summary>Values of other types named in scene files; null gives sound clips from the content's recipes and refuses anything else.</summary>
    public IAssetResolver? Assets { get; init; }

    /// <summary>
    /// Called while the scene is prepared, on the preparing thread (a worker for background loads), with every
    /// picture its sprites name (world and UI apart), once the file has checked out and before anything is
    /// built: the place to rasterize them so that the game thread only uploads. It reports its own faults; a
    /// throw drops the load.
    /// </summary>
    public Action<ScenePictures>? PreparePictures { get; init; }
}
