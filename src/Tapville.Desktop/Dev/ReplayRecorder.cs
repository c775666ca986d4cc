namespace Tapville.Desktop.Dev;

using System.Globalization;
using System.Numerics;
using System.Text;
using Tapville.Engine.Input;

/// <summary>
/// Records the pointer frame by frame into a replay script, with the scene, seed and frame time it was
/// recorded with, so that playing it back steps the same frames with the same pointer.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly List<string> _steps = new();
    private bool _wasDown;
    private Vector2 _last;
    private int _run;
    private RunKind _runKind = RunKind.None;

    public ReplayRecorder(string scene, int seed, float frameTime)
    {
        Scene = scene;
        Seed = seed;
        FrameTime = frameTime;
    }

    public string Scene { get; }

    public int Seed { get; }

    public float FrameTime { get; }

    public int Frames { get; private set; }

    /// <summary>Records the frame just stepped, as the pointer saw it.</summary>
    public void Capture(Pointer pointer)
    {
        Frames++;
        Vector2 p = pointer.Position;
        if (pointer.IsDown && !_wasDown)
        {
            Flush();
            _steps.Add($"{{\"down\": {Screen(p)}}}");
        }
        else if (pointer.IsDown)
        {
            // Frames held still make one step; a frame that moves is a one-frame move of its own.
            if (_runKind == RunKind.Hold && p == _last)
            {
                _run++;
            }
            else
            {
                Flush();
                if (p == _last)
                    (_runKind, _run) = (RunKind.Hold, 1);
                else
                    _steps.Add($"{{\"move\": {Screen(p)}, \"frames\": 1}}");
            }
        }
        else if (_wasDown)
        {
            Flush();
            _steps.Add($"{{\"up\": {Screen(p)}}}");
        }
        else
        {
            if (_runKind != RunKind.Wait)
                (_runKind, _run) = (RunKind.Wait, 0);
            _run++;
        }
        _wasDown = pointer.IsDown;
        _last = p;
    }

    /// <summary>The script so far, in the replay format with its recording header.</summary>
    public string ToJson()
    {
        Flush();
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"scene\": ").Append(System.Text.Json.JsonSerializer.Serialize(Scene)).Append(",\n");
        sb.Append("  \"seed\": ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"fixedDt\": ").Append(FrameTime.ToString("R", CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"steps\": [\n    ");
        sb.AppendJoin(",\n    ", _steps);
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    private void Flush()
    {
        switch (_runKind)
        {
            case RunKind.Hold:
                _steps.Add($"{{\"move\": {Screen(_last)}, \"frames\": {_run}}}");
                break;
            case RunKind.Wait:
                _steps.Add($"{{\"wait\": {_run}}}");
                break;
        }
        _runKind = RunKind.None;
        _run = 0;
    }

    private static string Screen(Vector2 p) =>
        $"{{\"screen\": [{p.X.ToString("R", CultureInfo.InvariantCulture)}, {p.Y.ToString("R", CultureInfo.InvariantCulture)}]}}";

    private enum RunKind
    {
        None,
        Hold,
        Wait,
    }
}
