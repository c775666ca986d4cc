/*
 * Captures the state of a GameHost as nested dictionaries and lists, then renders them as JSON.
 * Take builds one entry through Snapshot, appends it to _snapshots and has ToJson serialise the
 * whole list. Snapshot reads the scenes, clock, camera and log itself, walks the objects with
 * AddObject, and gets its music and flow entries from MusicChannels and FlowState. Vectors, floats
 * and enums stay as plain values until WriteValue handles them, so rounding and formatting are
 * decided there and in WriteNumber, not where a value is collected.
 */
namespace Tapville.Desktop.Headless;

using System.Numerics;
using System.Text;
using System.Text.Json;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Diagnostics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Snapshots of a host's state as JSON that diffs cleanly: keys sorted, numbers rounded to 4 decimals,
/// objects in tree order. The file holds every snapshot taken so far and is rewritten at each one.
/// </summary>
public sealed class DumpWriter
{
    private readonly List<SortedDictionary<string, object?>> _snapshots = new();
    private readonly string? _path;

    /// <param name="path">The file to write, or null to only keep snapshots in memory.</param>
    public DumpWriter(string? path) => _path = path;

    public IReadOnlyList<SortedDictionary<string, object?>> Snapshots => _snapshots;

    /// <summary>Takes a snapshot and rewrites the file; a write fault goes to the host's error log.</summary>
    public void Take(GameHost host, string label)
    {
        // Added before the path is checked, so Snapshots grows without a file too, and an entry
        // whose write failed is still in the list when the next call rewrites the file.
        _snapshots.Add(Snapshot(host, label));
        if (_path is null)
            return;
        try
        {
            // The false argument leaves out the byte order mark, so the file begins directly with
            // the JSON.
            File.WriteAllText(_path, ToJson(_snapshots), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot has already copied the log by now, so this message cannot appear in the
            // entry whose write failed.
            host.Log.Write($"Dump file \"{_path}\" could not be written", e);
        }
    }

    public static SortedDictionary<string, object?> Snapshot(GameHost host, string label)
    {
        var snap = Map();
        snap["label"] = label;
        snap["scene"] = host.Scenes.ActiveSceneName;
        snap["frame"] = host.Clock.Frame;
        snap["time"] = host.Clock.PreciseTime;
        Camera? cam = host.Cameras.Main;
        if (cam is null)
        {
            snap["camera"] = null;
        }
        else
        {
            var c = Map();
            c["path"] = cam.Object.Path;
            c["position"] = cam.Object.Position;
            c["halfHeight"] = cam.HalfHeight;
            snap["camera"] = c;
        }
        // One flat list holds both groups of objects. Run-wide objects come first and carry an
        // empty scene name, which tells them apart from those of a named scene; without an active
        // scene they are the only ones listed.
        var objects = new List<object?>();
        foreach (SceneObject root in host.World.RunWideRoots)
            AddObject(objects, root, "");
        if (host.Scenes.ActiveScene is { } scene)
        {
            foreach (SceneObject root in scene.Roots)
                AddObject(objects, root, scene.Name);
        }
        snap["objects"] = objects;
        snap["music"] = MusicChannels.Describe(host);
        snap["links"] = DescribeLinks(host);
        snap["game"] = FlowState.GameRecord();
        snap["fade"] = FlowState.FadeOpacity(host);
        snap["grownUpCheck"] = FlowState.GrownUpCheck(host);
        // Copied into a new list, so lines logged later do not change a snapshot that is already
        // stored.
        snap["errors"] = new List<object?>(host.Log.Lines);
        snap["errorsDropped"] = host.Log.Dropped;
        return snap;
    }

    /// <summary>
    /// Appends the object and then its children, depth first, so a parent comes before its
    /// descendants; the "parent" path records the nesting. A destroyed object returns at once,
    /// which leaves out its whole subtree as well.
    /// </summary>
    private static void AddObject(List<object?> into, SceneObject o, string sceneName)
    {
        if (o.IsDestroyed)
            return;
        var m = Map();
        m["path"] = o.Path;
        m["scene"] = sceneName;
        m["tag"] = o.Tag;
        m["activeSelf"] = o.ActiveSelf;
        m["activeInHierarchy"] = o.ActiveInHierarchy;
        m["parent"] = o.Parent?.Path;
        m["localPosition"] = o.LocalPosition;
        m["position"] = o.Position;
        m["angle"] = o.Angle;
        m["localScale"] = o.LocalScale;
        if (o.GetComponent<SpriteDrawer>() is { } d)
        {
            m["sprite"] = d.Sprite?.ArtName;
            m["sortingLayer"] = d.SortingLayer;
            m["order"] = d.Order;
            m["flipX"] = d.FlipX;
            m["flipY"] = d.FlipY;
        }
        // Created only when a matching component turns up, so an object without one lacks the key
        // altogether instead of showing an empty list.
        List<object?>? audio = null;
        List<object?>? particles = null;
        SortedDictionary<string, object?>? state = null;
        foreach (Component c in o.Components)
        {
            if (c is AudioChannel channel)
                (audio ??= new()).Add(DescribeChannel(channel));
            else if (c is ParticleEffect effect)
                (particles ??= new()).Add(DescribeEffect(effect));
            // Tested apart from the chain above, so a channel or effect that is also IDumpable is
            // described in both places.
            if (c is not IDumpable dumpable)
                continue;
            var s = Map();
            dumpable.Dump(s);
            state ??= Map();
            // The key is the runtime type's short name, so the state entries come out in name
            // order, not in component order.
            state[c.GetType().Name] = s;
        }
        if (audio is not null)
            m["audio"] = audio;
        if (particles is not null)
            m["particles"] = particles;
        if (state is not null)
            m["state"] = state;
        into.Add(m);
        foreach (SceneObject child in o.Children)
            AddObject(into, child, sceneName);
    }

    /// <summary>An object's own sound channel: its clip, loop flag, whether it plays and how far in it is.</summary>
    internal static SortedDictionary<string, object?> DescribeChannel(AudioChannel channel)
    {
        var m = Map();
        m["clip"] = channel.Clip?.Name;
        m["loop"] = channel.Loop;
        m["playing"] = channel.IsPlaying;
        m["time"] = channel.PlaybackTime;
        return m;
    }

    private static SortedDictionary<string, object?> DescribeEffect(ParticleEffect effect)
    {
        var m = Map();
        m["playing"] = effect.IsPlaying;
        m["emitting"] = effect.IsEmitting;
        m["particleCount"] = effect.ParticleCount;
        return m;
    }

    private static List<object?> DescribeLinks(GameHost host)
    {
        var list = new List<object?>();
        foreach (LinkRequest r in host.LinkRequests.All)
        {
            var m = Map();
            m["address"] = r.Address;
            m["opened"] = r.Opened;
            m["refusal"] = r.Refusal;
            list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Ordinal comparison keeps key order independent of the machine's culture. Sorted looks for
    /// this same comparer instance to skip a second sort, so changing it here means changing it
    /// there.
    /// </summary>
    internal static SortedDictionary<string, object?> Map() => new(StringComparer.Ordinal);

    public static string ToJson(object? value)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteValue(w, value);
        stream.WriteByte((byte)'\n');
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes one value, recursing into dictionaries and lists. The order of the cases matters:
    /// strings and dictionaries are enumerable too, so both must be matched before the IEnumerable
    /// case or they would be written as arrays.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            // These share one path through long, so a ulong has to fit in long: Convert.ToInt64
            // throws OverflowException above long.MaxValue.
            case int or long or short or byte or uint or ulong:
                w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                break;
            // The float widens to double before rounding, which removes the widening noise: 0.1f
            // becomes about 0.10000000149 and is written as 0.1.
            case float f:
                WriteNumber(w, f);
                break;
            case double d:
                WriteNumber(w, d);
                break;
            case Vector2 v2:
                w.WriteStartArray();
                WriteNumber(w, v2.X);
                WriteNumber(w, v2.Y);
                w.WriteEndArray();
                break;
            case Vector3 v3:
                w.WriteStartArray();
                WriteNumber(w, v3.X);
                WriteNumber(w, v3.Y);
                WriteNumber(w, v3.Z);
                w.WriteEndArray();
                break;
            case Color c:
                w.WriteStartArray();
                WriteNumber(w, c.R);
                WriteNumber(w, c.G);
                WriteNumber(w, c.B);
                WriteNumber(w, c.A);
                w.WriteEndArray();
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            // Keys are put in order here, so a plain Dictionary such as the ones MusicChannels
            // builds needs no sorting by its maker.
            case IDictionary<string, object?> dict:
                w.WriteStartObject();
                foreach (var kv in Sorted(dict))
                {
                    w.WritePropertyName(kv.Key);
                    WriteValue(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (object? item in list)
                    WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Types without a case of their own, such as decimal or char, are written as their
            // text.
            default:
                w.WriteStringValue(v.ToString());
                break;
        }
    }

    /// <summary>
    /// A map made by Map is already in order and passes straight through; a dictionary with another
    /// comparer is sorted again.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object?>> Sorted(IDictionary<string, object?> dict) =>
        dict is SortedDictionary<string, object?> sd && ReferenceEquals(sd.Comparer, StringComparer.Ordinal)
            ? sd
            : dict.OrderBy(kv => kv.Key, StringComparer.Ordinal);

    /// <summary>Rounds to 4 decimals; negative zero becomes zero; values JSON cannot hold become strings.</summary>
    private static void WriteNumber(Utf8JsonWriter w, double d)
    {
        // JSON has no literal for NaN or the infinities, and the writer would throw on them.
        if (!double.IsFinite(d))
        {
            w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // A tie moves away from zero: 0.03125 becomes 0.0313, where the default rounding to even
        // would give 0.0312. A small negative such as -0.00003 rounds to negative zero, which
        // equals 0 and is therefore replaced on the next line.
        double r = Math.Round(d, 4, MidpointRounding.AwayFromZero);
        w.WriteNumberValue(r == 0 ? 0.0 : r);
    }
}
