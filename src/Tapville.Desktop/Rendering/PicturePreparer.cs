namespace Tapville.Desktop.Rendering;

using System.Collections.Concurrent;
using Tapville.Engine.Content;

/// <summary>
/// Rasterizes the pictures a scene names while the scene is being prepared (on the loading worker): world
/// pictures at the size the window draws the world at, UI pictures at the UI's size, each only at its own.
/// The pixels wait here until the texture cache uploads them on the game thread, a few megabytes a frame.
/// Remembers which pictures each scene names, so that leaving a scene can release what the next one does not use.
/// </summary>
public sealed class PicturePreparer
{
    private readonly IPictureSource _source;
    private readonly ConcurrentDictionary<(string Name, int Step), PixelImage?> _ready = new();
    private readonly ConcurrentDictionary<(string Name, int Step), byte> _asked = new();
    private readonly ConcurrentDictionary<string, HashSet<string>> _scenes = new(StringComparer.Ordinal);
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

    /// <summary>
    /// Game thread, every frame: the raster scales of world pictures at the scenes' own camera (not the
    /// camera as a zoom has it now: a zoom is drawn from these and refined by the cache) and of UI pictures.
    /// </summary>
    public void SetScales(float world, float ui)
    {
        Volatile.Write(ref _worldStep, TextureCache.StepFor(world));
        Volatile.Write(ref _uiStep, TextureCache.StepFor(ui));
    }

    /// <summary>
    /// Any thread: rasterizes the scene's pictures, world ones at the world size and UI ones at the UI size,
    /// in parallel, leaving one core for the game, and returns when they are done. Pictures made before
    /// and not released since are skipped.
    /// </summary>
    public void Prepare(ScenePictures pictures)
    {
        int world = Volatile.Read(ref _worldStep);
        int ui = Volatile.Read(ref _uiStep);
        _scenes[pictures.Scene] = new HashSet<string>(pictures.All, StringComparer.Ordinal);
        var work = new List<(string, int)>();
        Ask(pictures.World, world, work);
        Ask(pictures.Ui, ui, work);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        Parallel.ForEach(work, options, key =>
        {
            PixelImage? image;
            try
            {
                image = _source.Load(key.Item1, TextureCache.ScaleOf(key.Item2));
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

    private void Ask(IReadOnlyList<string> names, int step, List<(string, int)> work)
    {
        foreach (string name in names)
        {
            if (_source.Handles(name) && _asked.TryAdd((name, step), 0))
                work.Add((name, step));
        }
    }

    /// <summary>The pictures a prepared scene names, or null for a scene never prepared here.</summary>
    public IReadOnlySet<string>? PicturesOf(string scene) => _scenes.TryGetValue(scene, out HashSet<string>? set) ? set : null;

    /// <summary>Game thread: takes a prepared picture out (null image: preparing it failed).</summary>
    public bool TryTake(string name, int step, out PixelImage? image) => _ready.TryRemove((name, step), out image);

    /// <summary>True while no prepared picture waits to be taken (a cheap check, made every frame).</summary>
    public bool IsEmpty => _ready.IsEmpty;

    /// <summary>Game thread: every prepared picture not yet taken.</summary>
    public ICollection<(string Name, int Step)> ReadyKeys => _ready.Keys;

    /// <summary>Game thread: the cache holds this picture at this size, so it is never prepared again.</summary>
    public void MarkMade(string name, int step) => _asked.TryAdd((name, step), 0);

    /// <summary>Game thread: the cache released this picture at this size; a scene that names it prepares it again.</summary>
    public void MarkReleased(string name, int step) => _asked.TryRemove((name, step), out _);

    /// <summary>Game thread: forgets everything prepared, for pictures that changed on disk.</summary>
    public void Reset()
    {
        _ready.Clear();
        _asked.Clear();
    }
}
