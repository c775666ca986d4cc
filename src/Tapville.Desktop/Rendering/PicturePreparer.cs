namespace Tapville.Desktop.Rendering;

using System.Collections.Concurrent;
using Tapville.Engine.Content;

/// <summary>
/// Rasterizes the pictures a scene names while the scene is being prepared (on the loading worker): world
/// pictures at the size the window draws the world at, UI pictures at the UI's size, each only at its own.
/// Small pictures are packed into atlas pages per scene (<see cref="AtlasPacker"/>). The pixels wait here
/// until the texture cache uploads them on the game thread, a few megabytes a frame.
/// Remembers which pictures each scene names, so that leaving a scene can release what the next one does not use.
/// </summary>
public sealed class PicturePreparer
{
    private readonly IPictureSource _source;
    private readonly ConcurrentDictionary<(string Name, int Step), PixelImage?> _ready = new();
    private readonly ConcurrentDictionary<(string Name, int Step), byte> _asked = new();
    private readonly ConcurrentDictionary<string, HashSet<string>> _scenes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, AtlasPage> _pages = new();
    private readonly ConcurrentDictionary<(string Name, int Step), int> _pageOf = new();
    private int _nextPage;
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
        // Held back until packed, so the cache never uploads alone a picture that is to share a page.
        var made = new ConcurrentDictionary<(string Name, int Step), PixelImage?>();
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
            made[key] = image;
        });
        Pack(made);
        foreach (var (key, image) in made)
            _ready[key] = image;
    }

    /// <summary>Moves the small pictures just made into atlas pages; a scene with one small picture keeps it whole.</summary>
    private void Pack(ConcurrentDictionary<(string Name, int Step), PixelImage?> made)
    {
        var small = new List<((string Name, int Step) Key, PixelImage Image)>();
        foreach (var (key, image) in made)
        {
            if (image is not null && image.Width <= AtlasPacker.MaxSide && image.Height <= AtlasPacker.MaxSide)
                small.Add((key, image));
        }
        // Packed the same way whatever order the workers finished in.
        small.Sort((a, b) =>
        {
            int byName = string.CompareOrdinal(a.Key.Name, b.Key.Name);
            return byName != 0 ? byName : a.Key.Step.CompareTo(b.Key.Step);
        });
        if (small.Count < 2)
            return;
        var sizes = new (int, int)[small.Count];
        for (int i = 0; i < sizes.Length; i++)
            sizes[i] = (small[i].Image.Width, small[i].Image.Height);
        (AtlasPacker.Placement[] places, (int Width, int Height)[] pages) = AtlasPacker.Pack(sizes);
        for (int p = 0; p < pages.Length; p++)
        {
            (int pw, int ph) = pages[p];
            var pixels = new byte[pw * ph * 4];
            var members = new List<AtlasMember>();
            foreach (AtlasPacker.Placement at in places)
            {
                if (at.Page != p)
                    continue;
                var (key, image) = small[at.Index];
                int row = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                    Buffer.BlockCopy(image.Pixels, y * row, pixels, ((at.Y + y) * pw + at.X) * 4, row);
                members.Add(new AtlasMember(key.Name, key.Step, at.X, at.Y, image.Width, image.Height, image.TexelsPerPixel));
            }
            int id = Interlocked.Increment(ref _nextPage);
            _pages[id] = new AtlasPage(new PixelImage(pw, ph, pixels, null), members);
            foreach (AtlasMember m in members)
                _pageOf[(m.Name, m.Step)] = id;
            foreach (AtlasMember m in members)
                made.TryRemove((m.Name, m.Step), out _);
        }
    }

    /// <summary>Game thread: takes any atlas page waiting to be uploaded.</summary>
    public bool TryTakePage([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AtlasPage? page)
    {
        foreach (int id in _pages.Keys)
        {
            if (TryTakePage(id, out page))
                return true;
        }
        page = null;
        return false;
    }

    /// <summary>Game thread: takes the atlas page that holds this picture at this size, if one waits.</summary>
    public bool TryTakePageOf(string name, int step, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AtlasPage? page)
    {
        page = null;
        return _pageOf.TryGetValue((name, step), out int id) && TryTakePage(id, out page);
    }

    private bool TryTakePage(int id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AtlasPage? page)
    {
        if (!_pages.TryRemove(id, out page))
            return false;
        foreach (AtlasMember m in page.Members)
            _pageOf.TryRemove((m.Name, m.Step), out _);
        return true;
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

    /// <summary>True while no prepared picture or page waits to be taken (a cheap check, made every frame).</summary>
    public bool IsEmpty => _ready.IsEmpty && _pages.IsEmpty;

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
        _pages.Clear();
        _pageOf.Clear();
    }
}
