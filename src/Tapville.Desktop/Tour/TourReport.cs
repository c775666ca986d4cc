/*
 * Collects measurements in memory while a tour runs and turns them into JSON once, at the end. The
 * driver reports each frame through AddFrame, brackets each scene change with BeginTransition and
 * EndTransition, and calls EndPass after each round of buildings. Frame times are kept whole
 * rather than as running totals, since the percentiles in WriteTo need every value. The first call
 * to Fail decides both the reported reason and whether the driver goes on.
 */
namespace Tapville.Desktop.Tour;

using System.Diagnostics;
using System.Text.Json;

/// <summary>
/// What a tour measured: every frame's time by scene, the transitions from tap to playable, and memory at the
/// end of each pass and of the tour. Written as one JSON object (see docs/performance.md).
/// </summary>
public sealed class TourReport
{
    private readonly List<double> _frames = new();
    private readonly Dictionary<string, List<double>> _byScene = new(StringComparer.Ordinal);
    private readonly List<string> _sceneOrder = new();
    private readonly List<Transition> _transitions = new();
    private readonly List<Snapshot> _passes = new();
    /// <summary>
    /// The transition under way, or null between two. There is one slot: a second BeginTransition
    /// replaces an unfinished one, and one still open when WriteTo runs is not written.
    /// </summary>
    private Transition? _open;

    public int FrameCount => _frames.Count;

    /// <summary>Why the tour stopped early, or null.</summary>
    public string? Failed { get; private set; }

    /// <summary>Frames between two samples of resident memory.</summary>
    public const int MemorySampleFrames = 15;

    /// <summary>
    /// Highest working set among the samples, with the scene and frame it was seen in. These keep
    /// their initial values until frame 15, the first one sampled.
    /// </summary>
    private long _peakSampled;
    private string _peakScene = "";
    private int _peakFrame;
    private readonly List<(string Scene, int Frame, double Ms, double GcMs)> _slowest = new();

    /// <summary>A frame's time and, of it, how long the collector paused the game.</summary>
    public void AddFrame(string scene, double milliseconds, double gcPauseMs = 0)
    {
        // Added before anything else, so the count below is this frame's number, starting at 1.
        _frames.Add(milliseconds);
        if (_frames.Count % MemorySampleFrames == 0)
        {
            long rss = Environment.WorkingSet;
            if (rss > _peakSampled)
            {
                _peakSampled = rss;
                _peakScene = scene;
                _peakFrame = _frames.Count;
            }
        }
        KeepIfSlow(scene, _frames.Count, milliseconds, gcPauseMs);
        // A scene's list is created only when it has a frame to hold, so no list is ever empty;
        // WriteTo relies on this when it calls Max on each.
        if (!_byScene.TryGetValue(scene, out List<double>? list))
        {
            _byScene[scene] = list = new List<double>();
            _sceneOrder.Add(scene);
        }
        list.Add(milliseconds);
    }

    /// <summary>Keeps the five slowest frames, slowest first.</summary>
    private void KeepIfSlow(string scene, int frame, double ms, double gcMs)
    {
        // The list is sorted slowest first, so its last entry is the one to beat; a tie with it is
        // dropped.
        if (_slowest.Count == 5 && ms <= _slowest[^1].Ms)
            return;
        // Finds the first strictly faster entry, so equal times stay in order of arrival: a new 30
        // put into 40, 30, 20 goes to index 2. With none faster the index is -1 and the frame is
        // appended.
        int at = _slowest.FindIndex(f => f.Ms < ms);
        _slowest.Insert(at < 0 ? _slowest.Count : at, (scene, frame, ms, gcMs));
        if (_slowest.Count > 5)
            _slowest.RemoveAt(5);
    }

    public void BeginTransition(string from, string to, long timestamp, int frame, double gameTime) =>
        _open = new Transition(from, to, timestamp, frame, gameTime);

    /// <summary>
    /// Stores the differences from the values given at the start: begun at frame 120 and ended at
    /// 165 gives 45 frames. Without an open transition it does nothing. The driver also calls it
    /// after a wait that timed out, so that transition is listed with the time spent waiting.
    /// </summary>
    public void EndTransition(long timestamp, int frame, double gameTime)
    {
        if (_open is not { } t)
            return;
        _transitions.Add(t with
        {
            Seconds = Stopwatch.GetElapsedTime(t.Start, timestamp).TotalSeconds,
            Frames = frame - t.StartFrame,
            GameSeconds = gameTime - t.StartGameTime,
        });
        _open = null;
    }

    public void EndPass(int textures, long textureBytes) => _passes.Add(Snapshot.Now(textures, textureBytes));

    /// <summary>
    /// Keeps the first reason; later calls change nothing.
    /// </summary>
    public void Fail(string reason) => Failed ??= reason;

    /// <summary>The longest frame measured (the first drawn frame is not), in milliseconds.</summary>
    public double LongestFrame => _frames.Count == 0 ? 0 : _frames.Max();

    public double Percentile99 => Percentile(_frames, 0.99);

    /// <summary>
    /// Disposing the writer flushes the JSON and leaves the stream open for the caller. The texture
    /// figures go into the closing snapshot, which is taken during this call.
    /// </summary>
    public void WriteTo(Stream output, int textures, long textureBytes)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("result", Failed is null ? "finished" : "stopped");
        if (Failed is not null)
            w.WriteString("reason", Failed);
        w.WriteNumber("frames", _frames.Count);
        w.WriteNumber("longestFrameMs", Round(LongestFrame));
        w.WriteNumber("p99FrameMs", Round(Percentile99));
        w.WriteNumber("medianFrameMs", Round(Percentile(_frames, 0.5)));

        w.WriteStartArray("slowestFrames");
        foreach (var (scene, frame, ms, gcMs) in _slowest)
        {
            w.WriteStartObject();
            w.WriteString("scene", scene);
            w.WriteNumber("frame", frame);
            w.WriteNumber("ms", Round(ms));
            w.WriteNumber("gcPauseMs", Round(gcMs));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("peakResidentSample");
        w.WriteNumber("residentMB", Math.Round(_peakSampled / (1024.0 * 1024.0), 1));
        w.WriteString("scene", _peakScene);
        w.WriteNumber("frame", _peakFrame);
        w.WriteEndObject();

        w.WriteStartArray("transitions");
        foreach (Transition t in _transitions)
        {
            w.WriteStartObject();
            w.WriteString("from", t.From);
            w.WriteString("to", t.To);
            w.WriteNumber("seconds", Math.Round(t.Seconds, 3));
            w.WriteNumber("frames", t.Frames);
            w.WriteNumber("gameSeconds", Math.Round(t.GameSeconds, 3));
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartObject("scenes");
        // Goes by first appearance, an order the dictionary does not promise.
        foreach (string scene in _sceneOrder)
        {
            List<double> list = _byScene[scene];
            w.WriteStartObject(scene);
            w.WriteNumber("frames", list.Count);
            w.WriteNumber("longestFrameMs", Round(list.Max()));
            w.WriteNumber("p99FrameMs", Round(Percentile(list, 0.99)));
            w.WriteEndObject();
        }
        w.WriteEndObject();

        w.WriteStartArray("passes");
        foreach (Snapshot s in _passes)
            s.WriteTo(w);
        w.WriteEndArray();

        w.WritePropertyName("end");
        Snapshot.Now(textures, textureBytes).WriteTo(w);
        w.WriteEndObject();
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and never an average of two. For
    /// 150 values and 0.99, 148.5 rounds up to 149, giving index 148, the second largest. It sorts
    /// a copy because the lists must stay in frame order.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
            return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    private static double Round(double ms) => Math.Round(ms, 2);

    /// <summary>
    /// The last three values stay 0 until EndTransition fills them in a copy.
    /// </summary>
    private readonly record struct Transition(string From, string To, long Start, int StartFrame, double StartGameTime, double Seconds = 0, int Frames = 0, double GameSeconds = 0);

    private readonly record struct Snapshot(long ResidentBytes, long PeakResidentBytes, long ManagedHeapBytes, int Gen0, int Gen1, int Gen2, double GcPauseMs, int Textures, long TextureBytes)
    {
        /// <summary>
        /// Collection counts and pause time run from the start of the process, so the cost of one
        /// pass is the difference between two snapshots. Passing false reads the heap size without
        /// forcing a collection, which would disturb the measured pauses.
        /// </summary>
        public static Snapshot Now(int textures, long textureBytes)
        {
            using var me = Process.GetCurrentProcess();
            return new Snapshot(me.WorkingSet64, me.PeakWorkingSet64, GC.GetTotalMemory(false),
                GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds,
                textures, textureBytes);
        }

        /// <summary>
        /// Writes an object without a name, so the caller must be inside an array or have just
        /// written a property name.
        /// </summary>
        public void WriteTo(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("residentMB", Megabytes(ResidentBytes));
            w.WriteNumber("peakResidentMB", Megabytes(PeakResidentBytes));
            w.WriteNumber("managedHeapMB", Megabytes(ManagedHeapBytes));
            w.WriteStartObject("gcCollections");
            w.WriteNumber("gen0", Gen0);
            w.WriteNumber("gen1", Gen1);
            w.WriteNumber("gen2", Gen2);
            w.WriteEndObject();
            w.WriteNumber("gcPauseMs", Round(GcPauseMs));
            w.WriteNumber("textures", Textures);
            w.WriteNumber("textureMB", Megabytes(TextureBytes));
            w.WriteEndObject();
        }

        private static double Megabytes(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
    }
}
