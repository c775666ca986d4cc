/*
 * Turns replay text into an ordered list of ReplayStep values, rejecting malformed input before
 * playback starts. Load reads the file within a size limit and hands the text to Parse, which
 * checks the syntax, then repeated keys, then the kind of root. An array goes straight to
 * ParseSteps, while an object goes through ParseRecording, which calls ParseSteps for its "steps".
 * ParseStep checks each element with ParsePoint, Count and Text. The faults these methods detect
 * are thrown as FormatException, which FrameDriver catches and logs as a replay that was not
 * played.
 */
namespace Tapville.Desktop.Headless;

using System.Numerics;
using System.Text.Json;

/// <summary>
/// A replay script: a JSON array of steps, or a recording, an object holding the steps with the scene,
/// seed and frame time they were recorded with (the format is in docs/replay.md).
/// </summary>
public sealed class ReplayScript
{
    private ReplayScript(IReadOnlyList<ReplayStep> steps) => Steps = steps;

    public IReadOnlyList<ReplayStep> Steps { get; }

    /// <summary>The scene a recording was made in; the command line's --scene wins over it.</summary>
    public string? Scene { get; private init; }

    /// <summary>
    /// Null when the script is a plain array or the recording leaves the key out.
    /// </summary>
    public int? Seed { get; private init; }

    /// <summary>
    /// Above 0 and at most 1 when present; null under the same conditions as the seed.
    /// </summary>
    public float? FixedDt { get; private init; }

    /// <summary>Reads and parses a script of at most <see cref="Tapville.Engine.Resources.BoundedFile.ReplayBytes"/> bytes.</summary>
    public static ReplayScript Load(string path) =>
        Tapville.Engine.Resources.BoundedFile.TryReadText(path, Tapville.Engine.Resources.BoundedFile.ReplayBytes, out string text, out string tooBig)
            ? Parse(text)
            : throw new FormatException($"replay script is too large ({tooBig})");

    /// <summary>Parses a script; a malformed step throws <see cref="FormatException"/> naming the step.</summary>
    public static ReplayScript Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The exception counts lines from zero, hence the + 1; JsonFault drops the reader's
            // own position so that the two do not both appear.
            throw new FormatException(OneLine($"replay script is not JSON at line {(e.LineNumber ?? 0) + 1}: {JsonFault(e.Message)}"), e);
        }
        // JsonDocument accepts repeated keys and a lookup by name returns the last of them, so a
        // doubled "frames" would otherwise pass unnoticed. The using block has not been entered
        // yet, so this branch disposes the document itself.
        if (Tapville.Engine.Resources.RepeatedJsonKey.TryFind(json, out string key, out int line, out int first))
        {
            doc.Dispose();
            throw new FormatException(OneLine($"replay script: key \"{key}\" is written twice in one object, on line {first} and line {line}"));
        }
        // The elements are views into the document, so the steps must be fully built before it is
        // disposed. ParseSteps therefore fills a list and does not yield lazily.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
                return ParseRecording(root);
            if (root.ValueKind != JsonValueKind.Array)
                throw new FormatException("a replay script is a JSON array of steps");
            return new ReplayScript(ParseSteps(root));
        }
    }

    private static List<ReplayStep> ParseSteps(JsonElement array)
    {
        var steps = new List<ReplayStep>();
        int index = 0;
        foreach (JsonElement e in array.EnumerateArray())
        {
            // Steps count from 1. The number is also stored as ReplayStep.Line, so messages during
            // playback name the position in the array, not a line of the text.
            index++;
            steps.Add(ParseStep(e, index));
        }
        return steps;
    }

    private static ReplayScript ParseRecording(JsonElement root)
    {
        List<ReplayStep>? steps = null;
        string? scene = null;
        int? seed = null;
        float? dt = null;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            // A known key with a value of the wrong kind fails its guard and falls to the default,
            // where it gets the same error as an unknown key. A seed of 1.5 or a fixedDt of 0 ends
            // up there.
            switch (p.Name)
            {
                case "steps" when p.Value.ValueKind == JsonValueKind.Array:
                    steps = ParseSteps(p.Value);
                    break;
                case "scene" when p.Value.ValueKind == JsonValueKind.String:
                    scene = p.Value.GetString();
                    break;
                case "seed" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int s):
                    seed = s;
                    break;
                case "fixedDt" when p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() is > 0f and <= 1f and var d:
                    dt = d;
                    break;
                default:
                    throw new FormatException(OneLine($"a recording's \"{p.Name}\" is not what it should be (steps: an array, scene: a name, seed: an integer, fixedDt: seconds above 0 and at most 1, as --fixed-dt)"));
            }
        }
        // Reached with null only if the key is absent, since a value that is not an array has
        // already thrown. An empty array is accepted and gives a script without steps.
        if (steps is null)
            throw new FormatException("a recording holds its steps under \"steps\"");
        return new ReplayScript(steps) { Scene = scene, Seed = seed, FixedDt = dt };
    }

    /// <summary>
    /// Works in two passes: the loop finds the one action key and refuses unknown ones, then the
    /// switch reads that key's value. The action key may therefore stand before or after "frames".
    /// </summary>
    private static ReplayStep ParseStep(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(n, "a step is an object such as {\"wait\": 10}");
        string? kind = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name is "down" or "move" or "up" or "wait" or "dump" or "scene")
            {
                if (kind is not null)
                    throw Bad(n, $"has both \"{kind}\" and \"{p.Name}\"");
                kind = p.Name;
            }
            else if (p.Name != "frames")
            {
                throw Bad(n, $"unknown key \"{p.Name}\"");
            }
        }
        if (kind is null)
            throw Bad(n, "names no action (down, move, up, wait, dump or scene)");
        // Can only be checked after the loop, because "frames" may be met before the action is
        // known.
        if (e.TryGetProperty("frames", out _) && kind != "move")
            throw Bad(n, "only a move takes \"frames\"");
        JsonElement v = e.GetProperty(kind);
        switch (kind)
        {
            case "down":
            {
                (Vector2 pos, bool world) = ParsePoint(v, n, required: true);
                // The 1 makes a press take one frame; dump and scene steps pass 0 because
                // ReplayPlayer runs them without feeding a frame.
                return new ReplayStep(ReplayStepKind.Down, pos, world, 1, "", n);
            }
            case "move":
            {
                (Vector2 pos, bool world) = ParsePoint(v, n, required: true);
                // Without "frames" the pointer reaches the target in a single frame. The minimum
                // of 1 matters because ReplayPlayer divides by this count: with 4, the pointer is
                // at 1/4, 2/4, 3/4 and then all of the way.
                int frames = 1;
                if (e.TryGetProperty("frames", out JsonElement f))
                    frames = Count(f, n, "frames", min: 1);
                return new ReplayStep(ReplayStepKind.Move, pos, world, frames, "", n);
            }
            case "up":
            {
                (Vector2 pos, bool world) = ParsePoint(v, n, required: false);
                // An empty object means release where the pointer is. ParsePoint returns zero for
                // it, which would look like a real position, so the step gets null instead.
                bool has = v.ValueKind == JsonValueKind.Object && v.EnumerateObject().Any();
                return new ReplayStep(ReplayStepKind.Up, has ? pos : null, world, 1, "", n);
            }
            case "wait":
                // Zero is allowed: ReplayPlayer then goes on to the next step without using a
                // frame.
                return new ReplayStep(ReplayStepKind.Wait, null, false, Count(v, n, "wait", min: 0), "", n);
            case "dump":
                return new ReplayStep(ReplayStepKind.Dump, null, false, 0, Text(v, n, "dump"), n);
            // Only "scene" can arrive here, since the loop above accepts no other action name.
            default:
                return new ReplayStep(ReplayStepKind.Scene, null, false, 0, Text(v, n, "scene"), n);
        }
    }

    /// <summary>
    /// Returns the point and whether it is in world units. When the position is optional and
    /// missing, the result is zero and false, and the caller has to tell that apart from a given
    /// zero.
    /// </summary>
    private static (Vector2, bool) ParsePoint(JsonElement v, int n, bool required)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Bad(n, "a position is {\"world\": [x, y]} or {\"screen\": [x, y]}");
        Vector2? pos = null;
        bool world = false;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (p.Name is not ("world" or "screen"))
                throw Bad(n, $"unknown position key \"{p.Name}\" (world or screen)");
            if (pos is not null)
                throw Bad(n, "gives both world and screen");
            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2
                || p.Value[0].ValueKind != JsonValueKind.Number || p.Value[1].ValueKind != JsonValueKind.Number)
                throw Bad(n, $"\"{p.Name}\" is an array of two numbers");
            pos = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
            // A number beyond the range of float, such as 1e39, can be read as infinity, which
            // would spoil later pointer positions.
            if (!float.IsFinite(pos.Value.X) || !float.IsFinite(pos.Value.Y))
                throw Bad(n, $"\"{p.Name}\" holds a number too large for a position");
            world = p.Name == "world";
        }
        if (pos is null && required)
            throw Bad(n, "needs a position: {\"world\": [x, y]} or {\"screen\": [x, y]}");
        return (pos ?? Vector2.Zero, world);
    }

    /// <summary>
    /// TryGetInt32 refuses fractions and overflow, so 2.5 and 3000000000 get the same error as a
    /// value below the minimum.
    /// </summary>
    private static int Count(JsonElement v, int n, string key, int min)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int c) || c < min)
            throw Bad(n, $"\"{key}\" is a whole number of at least {min}");
        return c;
    }

    private static string Text(JsonElement v, int n, string key) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Bad(n, $"\"{key}\" is a string");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside an
    /// expression, as Text does.
    /// </summary>
    private static FormatException Bad(int n, string why) => new(OneLine($"replay step {n}: {why}"));

    // The reader quotes the rest of the script and appends its own position; the line number says where.
    private static string JsonFault(string message)
    {
        // If the marker is not found, the whole message is kept.
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).Trim();
    }

    // Keys and quoted text come from the script and may hold line breaks; an error stays one line.
    private static string OneLine(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : text;
}
