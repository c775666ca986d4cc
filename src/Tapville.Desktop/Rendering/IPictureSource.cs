namespace Tapville.Desktop.Rendering;

/// <summary>Where the renderer's pictures come from; called on the game thread.</summary>
public interface IPictureSource
{
    /// <summary>True when this source answers for the name at all (even if loading it then fails).</summary>
    bool Handles(string artName);

    /// <summary>The picture at a raster scale, or null after writing the reason to the error log.</summary>
    PixelImage? Load(string artName, float scale);
}
