namespace Tapville.Desktop.Rendering;

using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Tapville.Engine.Services;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

/// <summary>
/// Textures by art name and raster scale. Scales are rounded up to a few fixed steps (quarters up to 1, then
/// 1.5, 2, 3 and 4: the window at 1080 lines is 1.5, the map's zoom ends at 2) so that resizing the window or
/// a zoom does not rasterize every picture at every size.
/// Rounding up (to a step at most 5 % short) means a picture is drawn at about or below its raster's size,
/// which stays sharp. Pictures from a source that loads off the game
/// thread are rasterized on workers and uploaded here, on the game thread; until a new size is ready the
/// picture is drawn from the nearest size already made (the larger one preferred), so a zoom or a switch to
/// full screen never stalls a frame. A picture with no texture at any size is waited for only when
/// <see cref="WaitForFirst"/> is set (runs that must repeat frame for frame); otherwise it is left out until
/// it is ready. A picture that fails is remembered as missing and not asked for again.
/// </summary>
/// <remarks>
/// Pictures a <see cref="PicturePreparer"/> made while their scene loaded are uploaded at most
/// <see cref="UploadBudgetBytes"/> a frame, a large one in bands of rows over several frames, and only drawn
/// once whole. When a scene starts, the textures of pictures it does not name are released; a size of a
/// picture not drawn for <see cref="IdleFrames"/> frames while another size of it is drawn is released too,
/// and so, while the loading picture covers the screen for a switch, is every texture the coming scene does
/// not name. A full collection follows a scene's start and each large upload, so that the memory of a load
/// is handed back instead of kept committed.
/// </remarks>
public sealed class TextureCache : IDisposable
{
    /// <summary>The raster scale of each step (step 1 is the first); a step's bit in a mask is 1 &lt;&lt; step.</summary>
    private static readonly float[] StepScales = [0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 3f, 4f];

    public static int MaxStep => StepScales.Length;

    /// <summary>Texels uploaded per frame from prepared pictures: a few milliseconds of copying on software GL.</summary>
    public const int UploadBudgetBytes = 4 * 1024 * 1024;

    /// <summary>Frames a superseded size of a picture stays after it was last drawn (a zoom passes a size in a few).</summary>
    public const int IdleFrames = 6;

    private readonly GraphicsDevice _device;
    private readonly IReadOnlyList<IPictureSource> _sources;
    private readonly ErrorLog _log;
    private readonly Action<string> _write;
    private bool _releaseDue;
    private readonly Dictionary<(string Name, int Step), CachedTexture?> _textures = new();
    private readonly Dictionary<(string Name, int Step), Pending> _pending = new();
    private readonly Dictionary<string, int> _stepsMade = new(StringComparer.Ordinal);
    private readonly List<(string Name, int Step)> _dropping = new();
    private readonly List<(string Name, int Step)> _completed = new();
    private readonly Queue<Upload> _queue = new();
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private string? _resizing;
    private readonly HashSet<(string Name, int Step)> _stale = new();
    private Upload? _upload;
    private int _frame;
    private readonly CollectionSchedule _collection = new();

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

    /// <summary>Wait for a picture that has no texture at any size yet, instead of leaving it out until it is ready.</summary>
    public bool WaitForFirst { get; set; } = true;

    /// <summary>True while pictures prepared for a scene load wait to be uploaded.</summary>
    public bool UploadsPending => _upload is { Prepared: true } || Preparer is { IsEmpty: false };

    private bool Uploading => _upload is not null || _queue.Count > 0 || Preparer is { IsEmpty: false };

    /// <summary>
    /// Time stamp of the current frame's start, set by the game before the frame's step (0: unknown): a due
    /// collection waits for a frame that has not spent much yet.
    /// </summary>
    public long FrameBegan { get; set; }

    /// <summary>
    /// Set by the renderer each frame: the scene being switched to while an opaque picture covers the whole
    /// screen (the loading picture over the scene being left, of which nothing is drawn); null otherwise.
    /// </summary>
    public string? CoveredFor { get; set; }

    /// <summary>Pictures the game thread had to wait for, having no texture of them at any size yet.</summary>
    public int WaitedLoads { get; private set; }

    /// <summary>Loads still running on workers.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The scale step a raster scale is rounded up to (at least one step, at most 4 ×).</summary>
    public static int StepFor(float scale)
    {
        // A step up to 5 % short of the scale still serves: that little magnification does not show, and a
        // picture squashed or pressed by a few percent does not need the next, far larger size.
        for (int i = 0; i < StepScales.Length; i++)
        {
            if (StepScales[i] >= scale * 0.95f)
                return i + 1;
        }
        return StepScales.Length;
    }

    /// <summary>The raster scale a step stands for.</summary>
    public static float ScaleOf(int step) => StepScales[Math.Clamp(step, 1, StepScales.Length) - 1];

    /// <summary>The largest step scale at or below <paramref name="scale"/> (the smallest step when none is).</summary>
    public static float StepAtMost(float scale)
    {
        for (int i = StepScales.Length - 1; i > 0; i--)
        {
            if (StepScales[i] <= scale + 0.001f)
                return StepScales[i];
        }
        return StepScales[0];
    }

    /// <summary>
    /// The texture of a picture at a scale, or the nearest size made while that one is still loading or if it
    /// failed (too large, say); null for a picture that cannot be made at all.
    /// </summary>
    public CachedTexture? Get(string artName, float scale)
    {
        int step = StepFor(scale);
        if (_textures.TryGetValue((artName, step), out CachedTexture? t))
        {
            if (t is null)
                return Nearest(artName, step);
            t.LastUsed = _frame;
            return t;
        }
        if (Preparer is not null && Preparer.TryTake(artName, step, out PixelImage? prepared))
        {
            // Asked for before its turn in the upload queue: too late to spread, so it goes up now.
            return Store(artName, step, prepared, null, Preparer.Source) ?? Nearest(artName, step);
        }
        if (Preparer is not null && Preparer.TryTakePageOf(artName, step, out AtlasPage? page))
        {
            var texture = new Texture2D(_device, page.Pixels.Width, page.Pixels.Height, false, SurfaceFormat.Color);
            texture.SetData(page.Pixels.Pixels);
            KeepPage(page, texture);
            if (_textures.TryGetValue((artName, step), out t) && t is not null)
                return t;
        }
        // One size of a picture is made at a time, so a zoom skips the sizes it passes while one is made; and
        // one new size of any picture already drawn at another, from its start until it is up: a zoom's
        // larger sizes are large, and made together they all sat in memory at once.
        if (!_loading.Contains(artName) && (_resizing is null || !_stepsMade.ContainsKey(artName)))
        {
            t = Start(artName, step);
            if (t is not null)
                return t;
        }
        if (WaitForFirst && !_stepsMade.ContainsKey(artName) && _pending.TryGetValue((artName, step), out Pending? pending))
        {
            WaitedLoads++;
            _pending.Remove((artName, step));
            EndLoading(artName);
            return Store(artName, step, Result(pending, out Exception? error), error, pending.Source);
        }
        return Nearest(artName, step);
    }

    /// <summary>Uploads finished loads and writes the sources' fault lines; call once a frame.</summary>
    public void Update()
    {
        double spent = FrameBegan == 0 ? 0 : Stopwatch.GetElapsedTime(FrameBegan).TotalMilliseconds;
        bool collected = _collection.RunsNow(_frame, Uploading, spent);
        if (collected)
            Collect();
        if (_pending.Count > 0)
            QueueFinished();
        _frame++;
        // The collection took this frame's room: uploads go on at the next.
        if (!collected)
            UploadPrepared();
        if ((_frame & 1) == 0)
        {
            DropSuperseded();
            if (CoveredFor is { } coming)
                DropCovered(coming);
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

    private CachedTexture? Start(string artName, int step)
    {
        float scale = ScaleOf(step);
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
            _loading.Add(artName);
            if (_stepsMade.ContainsKey(artName))
                _resizing = artName;
            return null;
        }
        _log.Write($"Picture \"{artName}\" has no source; it is not drawn");
        _textures[(artName, step)] = null;
        return null;
    }

    /// <summary>Moves loads finished on workers into the upload queue; failures are stored as missing.</summary>
    private void QueueFinished()
    {
        _completed.Clear();
        foreach (var (key, p) in _pending)
        {
            if (p.Task.IsCompleted)
                _completed.Add(key);
        }
        foreach (var key in _completed)
        {
            _pending.Remove(key, out Pending? pending);
            _releaseDue = true;
            PixelImage? image = Result(pending!, out Exception? error);
            if (_stale.Remove(key))
            {
                EndLoading(key.Name);
                continue;
            }
            if (image is null)
            {
                EndLoading(key.Name);
                Store(key.Name, key.Step, null, error, pending!.Source);
                continue;
            }
            _queue.Enqueue(new Upload(key.Name, key.Step, image, Prepared: false));
        }
    }

    private static PixelImage? Result(Pending pending, out Exception? error)
    {
        error = null;
        try
        {
            return pending.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            error = e;
            return null;
        }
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
            made = Keep(artName, step, texture, image.TexelsPerPixel, image.Opaque);
        }
        _textures[(artName, step)] = made;
        return made;
    }

    private CachedTexture Keep(string artName, int step, Texture2D texture, float? texelsPerPixel, bool opaque)
    {
        var made = new CachedTexture(texture, texelsPerPixel) { LastUsed = _frame, Opaque = opaque };
        Count++;
        Bytes += made.Bytes;
        _stepsMade[artName] = _stepsMade.GetValueOrDefault(artName) | (1 << step);
        Preparer?.MarkMade(artName, step);
        _textures[(artName, step)] = made;
        return made;
    }

    /// <summary>
    /// Uploads prepared pictures until this frame's budget is spent: whole pictures while they fit, then the
    /// next one in bands of rows, finished over the following frames before it can be drawn.
    /// </summary>
    private void UploadPrepared()
    {
        if (Preparer is null)
            return;
        long budget = UploadBudgetBytes;
        while (budget > 0)
        {
            if (_upload is null && !StartUpload())
                break;
            Upload up = _upload!;
            up.Texture ??= new Texture2D(_device, up.Image.Width, up.Image.Height, false, SurfaceFormat.Color);
            int rowBytes = up.Image.Width * 4;
            int rows = (int)Math.Clamp(budget / rowBytes, 1, up.Image.Height - up.NextRow);
            up.Texture.SetData(0, new XnaRectangle(0, up.NextRow, up.Image.Width, rows), up.Image.Pixels, up.NextRow * rowBytes, rows * rowBytes);
            up.NextRow += rows;
            budget -= (long)rows * rowBytes;
            if (up.NextRow >= up.Image.Height)
            {
                _upload = null;
                if (!up.Prepared)
                    EndLoading(up.Name);
                if (up.Page is { } page)
                    KeepPage(page, up.Texture);
                else
                    Keep(up.Name, up.Step, up.Texture, up.Image.TexelsPerPixel, up.Image.Opaque);
                _releaseDue = true;
                // The pixels just uploaded are a large array nobody needs now: gone before a zoom's next sizes
                // or the rest of a scene's pictures pile up.
                if (rowBytes * up.Image.Height >= UploadBudgetBytes)
                    _collection.Soon(_frame, 1);
            }
        }
    }

    /// <summary>The next picture to upload: the current scene's own loads first, then those prepared for a scene load.</summary>
    private bool StartUpload()
    {
        while (_queue.TryDequeue(out Upload? next))
        {
            if (_textures.ContainsKey((next.Name, next.Step)))
            {
                EndLoading(next.Name);
                continue;
            }
            _upload = next;
            return true;
        }
        if (Preparer is null || Preparer.IsEmpty)
            return false;
        foreach (var (name, step) in Preparer.ReadyKeys)
        {
            if (!Preparer.TryTake(name, step, out PixelImage? image) || _textures.ContainsKey((name, step)))
                continue;
            if (image is null)
            {
                Store(name, step, null, null, Preparer.Source);
                continue;
            }
            _upload = new Upload(name, step, image, Prepared: true);
            return true;
        }
        if (Preparer.TryTakePage(out AtlasPage? atlas))
        {
            _upload = new Upload("", 0, atlas.Pixels, Prepared: true) { Page = atlas };
            return true;
        }
        return false;
    }

    /// <summary>An atlas page is up: each of its pictures becomes a region of it, and the page is counted once.</summary>
    private void KeepPage(AtlasPage page, Texture2D texture)
    {
        var shared = new CachedTexture.SharedPage(texture, page.Members.Count);
        Count++;
        Bytes += shared.Bytes;
        foreach (AtlasMember m in page.Members)
        {
            if (_textures.ContainsKey((m.Name, m.Step)))
            {
                // Made meanwhile on its own (asked for before its page's turn): the page's copy is never used.
                shared.Members--;
                continue;
            }
            _textures[(m.Name, m.Step)] = new CachedTexture(texture, m.TexelsPerPixel, m.X, m.Y, m.Width, m.Height, shared) { LastUsed = _frame };
            _stepsMade[m.Name] = _stepsMade.GetValueOrDefault(m.Name) | (1 << m.Step);
            Preparer?.MarkMade(m.Name, m.Step);
        }
        if (shared.Members == 0)
            Release(shared);
    }

    private void Release(CachedTexture.SharedPage page)
    {
        Count--;
        Bytes -= page.Bytes;
        page.Texture.Dispose();
    }

    /// <summary>
    /// A scene has started: releases the textures of pictures it does not name, and the art library's copies.
    /// Scenes the preparer never saw (code-made ones) release nothing.
    /// </summary>
    public void SceneStarted(string scene)
    {
        if (Preparer?.PicturesOf(scene) is not { } keep)
            return;
        // Sizes the last scene asked for and the new one does not name are not made at all.
        int queued = _queue.Count;
        for (int i = 0; i < queued; i++)
        {
            Upload u = _queue.Dequeue();
            if (keep.Contains(u.Name))
                _queue.Enqueue(u);
            else
                EndLoading(u.Name);
        }
        foreach (var key in _pending.Keys)
        {
            if (!keep.Contains(key.Name))
                _stale.Add(key);
        }
        _dropping.Clear();
        foreach (var (key, t) in _textures)
        {
            if (t is not null && !keep.Contains(key.Name) && !key.Name.StartsWith('#'))
                _dropping.Add(key);
        }
        Drop();
        _releaseDue = true;
        // Once the scene's start has let go of the last scene's objects and sounds too.
        _collection.Soon(_frame, 2);
    }

    /// <summary>
    /// A full, compacting collection that also hands the freed memory back to the system, and the native
    /// allocator's spare memory with it: a few milliseconds, once after a scene starts and after each large
    /// upload. Without it the collector kept the peak of the loads (pixels, sounds) committed for good.
    /// </summary>
    private void Collect()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.GiveBack();
    }

    /// <summary>
    /// While the screen is covered for a switch to another scene whose pictures are being prepared, the
    /// textures left undrawn for a while that the coming scene does not name go at once, before its
    /// pictures arrive, instead of at its start.
    /// </summary>
    private void DropCovered(string coming)
    {
        if (Preparer?.PicturesOf(coming) is not { } keep)
            return;
        _dropping.Clear();
        foreach (var (key, t) in _textures)
        {
            if (t is not null && _frame - t.LastUsed >= IdleFrames && !keep.Contains(key.Name) && !key.Name.StartsWith('#'))
                _dropping.Add(key);
        }
        if (_dropping.Count == 0)
            return;
        Drop();
        _collection.Soon(_frame, 1);
    }

    /// <summary>Releases sizes of a picture left undrawn for a while since another size of it is drawn.</summary>
    private void DropSuperseded()
    {
        _dropping.Clear();
        foreach (var (key, t) in _textures)
        {
            if (t is null || _frame - t.LastUsed < IdleFrames)
                continue;
            int mask = _stepsMade.GetValueOrDefault(key.Name) & ~(1 << key.Step);
            for (int s = 1; s <= MaxStep; s++)
            {
                if ((mask & (1 << s)) != 0 && _textures.TryGetValue((key.Name, s), out CachedTexture? other) && other is not null
                    && _frame - other.LastUsed < IdleFrames)
                {
                    _dropping.Add(key);
                    break;
                }
            }
        }
        Drop();
    }

    private void Drop()
    {
        foreach (var key in _dropping)
        {
            if (_textures.Remove(key, out CachedTexture? t) && t is not null)
            {
                if (t.Page is { } page)
                {
                    if (--page.Members == 0)
                        Release(page);
                }
                else
                {
                    Count--;
                    Bytes -= t.Bytes;
                    t.Texture.Dispose();
                }
            }
            int mask = _stepsMade.GetValueOrDefault(key.Name) & ~(1 << key.Step);
            if (mask == 0)
                _stepsMade.Remove(key.Name);
            else
                _stepsMade[key.Name] = mask;
            Preparer?.MarkReleased(key.Name, key.Step);
        }
        _dropping.Clear();
    }

    private void EndLoading(string artName)
    {
        _loading.Remove(artName);
        if (_resizing == artName)
            _resizing = null;
    }

    private CachedTexture? Nearest(string artName, int step)
    {
        int mask = _stepsMade.GetValueOrDefault(artName);
        for (int d = 1; d <= MaxStep; d++)
        {
            // Prefer the larger neighbour: drawing a bigger raster smaller stays sharp.
            if (step + d <= MaxStep && (mask & (1 << (step + d))) != 0)
                return Used(_textures[(artName, step + d)]);
            if (step - d >= 1 && (mask & (1 << (step - d))) != 0)
                return Used(_textures[(artName, step - d)]);
        }
        return null;
    }

    private CachedTexture? Used(CachedTexture? t)
    {
        if (t is not null)
            t.LastUsed = _frame;
        return t;
    }

    /// <summary>
    /// Drops every texture, so that pictures changed on disk are made afresh when next drawn (the content
    /// authors' reload). Call on the game thread between frames.
    /// </summary>
    public void Clear()
    {
        WaitForLoads();
        _upload?.Texture?.Dispose();
        _upload = null;
        _queue.Clear();
        _loading.Clear();
        _resizing = null;
        _stale.Clear();
        Count = 0;
        Bytes = 0;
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
        _upload?.Texture?.Dispose();
        _upload = null;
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

    /// <summary>A picture on its way to the GPU; <see cref="Prepared"/> when it was made for a scene load.</summary>
    private sealed record Upload(string Name, int Step, PixelImage Image, bool Prepared)
    {
        public Texture2D? Texture { get; set; }

        /// <summary>The atlas page these pixels are, or null for one picture.</summary>
        public AtlasPage? Page { get; init; }

        public int NextRow { get; set; }
    }
}
