namespace Tapville.Desktop.Rendering;

/// <summary>Where the renderer's pictures come from.</summary>
public interface IPictureSource
{
    /// <summary>True when <see cref="Load"/> may run on a worker thread, so the renderer need not wait for it.</summary>
    bool LoadsOffThread { get; }

    /// <summary>True when this source answers for the name at all (even if loading it then fails).</summary>
    bool Handles(string artName);

    /// <summary>The picture at a raster scale, or null when it cannot be made.</summary>
    PixelImage? Load(string artName, float scale);

    /// <summary>Called when no load is running: drops what the source keeps only to serve loads (its textures are made).</summary>
    void Release();

    /// <summary>Reasons for failed loads since the last call, written to the log on the game thread.</summary>
    void DrainErrors(Action<string> write);
}
