namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;
using Tapville.Engine.Services;

/// <summary>
/// Textures by art name and raster scale, made once from the picture sources on the game thread and kept
/// until disposed. Scales are rounded up to quarter steps so that resizing the window does not rasterize
/// every picture at every size. A picture that fails is remembered as missing and not asked for again.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int StepsPerUnitScale = 4;

    private readonly GraphicsDevice _device;
    private readonly IReadOnlyList<IPictureSource> _sources;
    private readonly ErrorLog _log;
    private readonly Dictionary<(string Name, int Step), CachedTexture?> _textures = new();

    public TextureCache(GraphicsDevice device, IReadOnlyList<IPictureSource> sources, ErrorLog log)
    {
        _device = device;
        _sources = sources;
        _log = log;
    }

    /// <summary>Textures made so far (missing pictures not counted).</summary>
    public int Count { get; private set; }

    /// <summary>The scale step a raster scale is rounded up to (at least one step, at most 4 ×).</summary>
    public static int StepFor(float scale) =>
        Math.Clamp((int)MathF.Ceiling(scale * StepsPerUnitScale - 0.001f), 1, 4 * StepsPerUnitScale);

    public CachedTexture? Get(string artName, float scale)
    {
        int step = StepFor(scale);
        if (_textures.TryGetValue((artName, step), out CachedTexture? t))
            return t;
        t = Create(artName, step / (float)StepsPerUnitScale);
        _textures[(artName, step)] = t;
        return t;
    }

    private CachedTexture? Create(string artName, float scale)
    {
        foreach (IPictureSource source in _sources)
        {
            if (!source.Handles(artName))
                continue;
            PixelImage? image;
            try
            {
                image = source.Load(artName, scale);
            }
            catch (Exception e)
            {
                _log.Write($"Picture \"{artName}\" could not be loaded", e);
                return null;
            }
            if (image is null)
            {
                _log.Write($"Picture \"{artName}\" is missing; it is not drawn");
                return null;
            }
            var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
            texture.SetData(image.Pixels);
            Count++;
            return new CachedTexture(texture, image.TexelsPerPixel);
        }
        _log.Write($"Picture \"{artName}\" has no source; it is not drawn");
        return null;
    }

    public void Dispose()
    {
        foreach (CachedTexture? t in _textures.Values)
            t?.Texture.Dispose();
        _textures.Clear();
    }
}
