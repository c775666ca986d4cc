namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;
using Tapville.Engine.Services;

/// <summary>
/// Textures by art name and raster scale, made once and kept until disposed. Scales are rounded up to
/// quarter steps so that resizing the window does not rasterize every picture at every size. Pictures from
/// a source that loads off the game thread are rasterized on workers and uploaded here, on the game thread;
/// until a new size is ready the picture is drawn from the nearest size already made, so a zoom or a switch
/// to full screen never stalls a frame. Only a picture with no texture at all is waited for. A picture that
/// fails is remembered as missing and not asked for again. Pictures a <see cref="PicturePreparer"/> made while
/// their scene loaded are uploaded as they come.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int StepsPerUnitScale = 4;
    public const int MaxStep = 4 * StepsPerUnitScale;

    private readonly GraphicsDevice _device;
    private readonly IReadOnlyList<IPictureSource> _sources;
    private readonly ErrorLog _log;
    private readonly Action<string> _write;
    private bool _releaseDue;
    private readonly Dictionary<(string Name, int Step), CachedTexture?> _textures = new();
    private readonly Dictionary<(string Name, int Step), Pending> _pending = new();
    private readonly Dictionary<string, int> _stepsMade = new(StringComparer.Ordinal);

    /// <param name="preparer">Pictures rasterized ahead while scenes load, uploaded from here; null for none.</param>
    public TextureCache(GraphicsDevice device, IReadOnlyList<IPictureSource> sources, ErrorLog log, PicturePreparer? preparer = null)
    {
        Preparer = preparer;
        _device = device;
        _sources = sources;
        _log = log;
        _write = log.Write;
    }

    public PicturePreparer? Preparer { get; }

    /// <summary>Textures held now (missing pictures not counted).</summary>
    public int Count { get; private set; }

    /// <summary>Bytes of texels the textures held now take.</summary>
    public long Bytes { get; private set; }

    /// <summary>Pictures the game thread had to wait for, having no texture of them at any size yet.</summary>
    public int WaitedLoads { get; private set; }

    /// <summary>Loads still running on workers.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The scale step a raster scale is rounded up to (at least one step, at most 4 ×).</summary>
    public static int StepFor(float scale) =>
        Math.Clamp((int)MathF.Ceiling(scale * StepsPerUnitScale - 0.001f), 1, MaxStep);

    /// <summary>
    /// The texture of a picture at a scale, or the nearest size made while that one is still loading or if it
    /// failed (too large, say); null for a picture that cannot be made at all.
    /// </summary>
    public CachedTexture? Get(string artName, float scale)
    {
        int step = StepFor(scale);
        if (_textures.TryGetValue((artName, step), out CachedTexture? t))
            return t ?? Nearest(artName, step);
        if (Preparer is not null && Preparer.TryTake(artName, step, out PixelImage? prepared))
            return Store(artName, step, prepared, null, Preparer.Source) ?? Nearest(artName, step);
        if (!_pending.TryGetValue((artName, step), out Pending? pending))
        {
            t = Start(artName, step, waitIfFirst: true);
            if (t is not null || !_pending.TryGetValue((artName, step), out pending))
                return t;
        }
        if (pending.Task.IsCompleted)
            return Finish(artName, step, pending) ?? Nearest(artName, step);
        if (!_stepsMade.ContainsKey(artName))
        {
            WaitedLoads++;
            return Finish(artName, step, pending);
        }
        return Nearest(artName, step);
    }

    /// <summary>Uploads finished loads and writes the sources' fault lines; call once a frame.</summary>
    public void Update()
    {
        if (_pending.Count > 0)
        {
            List<(string, int)>? done = null;
            foreach (var (key, p) in _pending)
            {
                if (p.Task.IsCompleted)
                    (done ??= new()).Add(key);
            }
            if (done is not null)
            {
                foreach (var key in done)
                    Finish(key.Item1, key.Item2, _pending[key]);
            }
        }
        if (Preparer is { IsEmpty: false })
        {
            foreach (var (name, step) in Preparer.ReadyKeys)
            {
                if (Preparer.TryTake(name, step, out PixelImage? image) && !_textures.ContainsKey((name, step)))
                    Store(name, step, image, null, Preparer.Source);
            }
        }
        if (_releaseDue && _pending.Count == 0)
        {
            _releaseDue = false;
            for (int i = 0; i < _sources.Count; i++)
                _sources[i].Release();
        }
        for (int i = 0; i < _sources.Count; i++)
            _sources[i].DrainErrors(_write);
    }

    private CachedTexture? Start(string artName, int step, bool waitIfFirst)
    {
        float scale = step / (float)StepsPerUnitScale;
        foreach (IPictureSource source in _sources)
        {
            if (!source.Handles(artName))
                continue;
            if (!source.LoadsOffThread)
            {
                PixelImage? image = null;
                Exception? error = null;
                try
                {
                    image = source.Load(artName, scale);
                }
                catch (Exception e)
                {
                    error = e;
                }
                return Store(artName, step, image, error, source);
            }
            _pending[(artName, step)] = new Pending(source, Task.Run(() => source.Load(artName, scale)));
            return null;
        }
        _log.Write($"Picture \"{artName}\" has no source; it is not drawn");
        _textures[(artName, step)] = null;
        return null;
    }

    private CachedTexture? Finish(string artName, int step, Pending pending)
    {
        _pending.Remove((artName, step));
        _releaseDue = true;
        PixelImage? image = null;
        Exception? error = null;
        try
        {
            image = pending.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            error = e;
        }
        return Store(artName, step, image, error, pending.Source);
    }

    private CachedTexture? Store(string artName, int step, PixelImage? image, Exception? error, IPictureSource source)
    {
        source.DrainErrors(_write);
        CachedTexture? made = null;
        if (error is not null)
            _log.Write($"Picture \"{artName}\" could not be loaded", error);
        else if (image is null)
            _log.Write($"Picture \"{artName}\" is missing; it is not drawn");
        else
        {
            var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
            texture.SetData(image.Pixels);
            Count++;
            Bytes += (long)image.Width * image.Height * 4;
            made = new CachedTexture(texture, image.TexelsPerPixel);
            _stepsMade[artName] = _stepsMade.GetValueOrDefault(artName) | (1 << step);
            Preparer?.MarkMade(artName, step);
        }
        _textures[(artName, step)] = made;
        return made;
    }

    private CachedTexture? Nearest(string artName, int step)
    {
        int mask = _stepsMade.GetValueOrDefault(artName);
        for (int d = 1; d <= MaxStep; d++)
        {
            // Prefer the larger neighbour: drawing a bigger raster smaller stays sharp.
            if (step + d <= MaxStep && (mask & (1 << (step + d))) != 0)
                return _textures[(artName, step + d)];
            if (step - d >= 1 && (mask & (1 << (step - d))) != 0)
                return _textures[(artName, step - d)];
        }
        return null;
    }

    /// <summary>
    /// Drops every texture, so that pictures changed on disk are made afresh when next drawn (the content
    /// authors' reload). Call on the game thread between frames.
    /// </summary>
    public void Clear()
    {
        WaitForLoads();
        foreach (CachedTexture? t in _textures.Values)
            t?.Texture.Dispose();
        _textures.Clear();
        _stepsMade.Clear();
        Preparer?.Reset();
        for (int i = 0; i < _sources.Count; i++)
            _sources[i].Release();
    }

    public void Dispose()
    {
        WaitForLoads();
        foreach (CachedTexture? t in _textures.Values)
            t?.Texture.Dispose();
        _textures.Clear();
    }

    private void WaitForLoads()
    {
        foreach (Pending p in _pending.Values)
            p.Task.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
        _pending.Clear();
    }

    private sealed record Pending(IPictureSource Source, Task<PixelImage?> Task);
}
