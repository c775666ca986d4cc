namespace Tapville.Desktop.Rendering;

using System.Collections.Concurrent;

/// <summary>
/// Rasterizes the pictures a scene names while the scene is being prepared (on the loading worker), at the
/// sizes the window draws world and UI pictures at now, and keeps the pixels until the texture cache uploads
/// them on the game thread. A new scene whose camera or canvas needs another size is drawn from these
/// meanwhile, so its first frame waits for nothing.
/// </summary>
public sealed class PicturePreparer
{
    private readonly IPictureSource _source;
    private readonly ConcurrentDictionary<(string Name, int Step), PixelImage?> _ready = new();
    private readonly ConcurrentDictionary<(string Name, int Step), byte> _asked = new();
    private int _worldStep = TextureCache.StepFor(1f);
    private int _uiStep = TextureCache.StepFor(720f / Engine.UI.Canvas.ReferenceHeight);

    public PicturePreparer(IPictureSource source)
    {
        if (!source.LoadsOffThread)
            throw new ArgumentException("pictures are prepared on worker threads; this source loads on the game thread only", nameof(source));
        _source = source;
    }

    /// <summary>The source pictures are prepared from.</summary>
    public IPictureSource Source => _source;

    /// <summary>Game thread, every frame: the raster scales the window draws world and UI pictures at.</summary>
    public void SetScales(float world, float ui)
    {
        Volatile.Write(ref _worldStep, TextureCache.StepFor(world));
        Volatile.Write(ref _uiStep, TextureCache.StepFor(ui));
    }

    /// <summary>
    /// Any thread: rasterizes <paramref name="names"/> at the current world and UI sizes, in parallel, leaving one
    /// core for the game, and returns when they are done. Pictures asked for before are skipped.
    /// </summary>
    public void Prepare(IReadOnlyList<string> names)
    {
        int world = Volatile.Read(ref _worldStep);
        int ui = Volatile.Read(ref _uiStep);
        var work = new List<(string, int)>();
        foreach (string name in names)
        {
            if (!_source.Handles(name))
                continue;
            if (_asked.TryAdd((name, world), 0))
                work.Add((name, world));
            if (ui != world && _asked.TryAdd((name, ui), 0))
                work.Add((name, ui));
        }
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        Parallel.ForEach(work, options, key =>
        {
            PixelImage? image;
            try
            {
                image = _source.Load(key.Item1, key.Item2 / (float)TextureCache.StepsPerUnitScale);
            }
            catch (Exception)
            {
                // The texture cache asks again on the game thread's schedule and reports the fault then.
                _asked.TryRemove(key, out _);
                return;
            }
            _ready[key] = image;
        });
    }

    /// <summary>Game thread: takes a prepared picture out (null image: preparing it failed).</summary>
    public bool TryTake(string name, int step, out PixelImage? image) => _ready.TryRemove((name, step), out image);

    /// <summary>True while no prepared picture waits to be taken (a cheap check, made every frame).</summary>
    public bool IsEmpty => _ready.IsEmpty;

    /// <summary>Game thread: every prepared picture not yet taken.</summary>
    public ICollection<(string Name, int Step)> ReadyKeys => _ready.Keys;

    /// <summary>Game thread: the cache holds this picture at this size, so it is never prepared again.</summary>
    public void MarkMade(string name, int step) => _asked.TryAdd((name, step), 0);
}
