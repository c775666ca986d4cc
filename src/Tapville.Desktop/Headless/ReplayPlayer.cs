namespace Tapville.Desktop.Headless;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Hosting;

/// <summary>
/// Plays a replay script into a host's pointer, one frame at a time. Before each frame the caller asks
/// <see cref="FeedNextFrame"/>; steps that take no frame (dumps, scene checks) run there, in order, until a
/// step that takes a frame feeds the pointer. World positions are turned into reference pixels by the main
/// camera as it is when the step begins.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayScript _script;
    private readonly Action<string> _dump;
    private int _index;
    private int _frameInStep;
    private bool _down;
    private Vector2 _position;
    private Vector2 _moveFrom;
    private Vector2 _moveTo;

    public ReplayPlayer(ReplayScript script, Action<string> dump)
    {
        _script = script;
        _dump = dump;
    }

    /// <summary>True once every step has run, or a scene check failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when a scene check failed; the reason is in the host's error log.</summary>
    public bool Failed { get; private set; }

    /// <summary>Feeds the pointer for the next frame and returns true, or returns false when the script has ended.</summary>
    public bool FeedNextFrame(GameHost host)
    {
        while (!Finished)
        {
            if (_index >= _script.Steps.Count)
            {
                Finished = true;
                break;
            }
            ReplayStep step = _script.Steps[_index];
            if (_frameInStep == 0 && !Begin(host, step))
                continue;
            _frameInStep++;
            if (step.Kind == ReplayStepKind.Move)
                _position = Vector2.Lerp(_moveFrom, _moveTo, _frameInStep / (float)step.Frames);
            host.Pointer.Feed(_down, _position);
            if (_frameInStep >= step.Frames)
            {
                _index++;
                _frameInStep = 0;
            }
            return true;
        }
        return false;
    }

    /// <summary>Starts a step; false when it takes no frame (and has been done).</summary>
    private bool Begin(GameHost host, ReplayStep step)
    {
        switch (step.Kind)
        {
            case ReplayStepKind.Down:
                _position = Resolve(host, step);
                _down = true;
                return true;
            case ReplayStepKind.Move:
                _moveFrom = _position;
                _moveTo = Resolve(host, step);
                _down = true;
                return true;
            case ReplayStepKind.Up:
                if (step.Position is not null)
                    _position = Resolve(host, step);
                _down = false;
                return true;
            case ReplayStepKind.Wait:
                if (step.Frames > 0)
                    return true;
                break;
            case ReplayStepKind.Dump:
                _dump(step.Text);
                break;
            case ReplayStepKind.Scene:
                string active = host.Scenes.ActiveSceneName;
                if (!string.Equals(active, step.Text, StringComparison.Ordinal))
                {
                    host.Log.Write($"Replay step {step.Line}: expected scene \"{step.Text}\", but \"{active}\" is active");
                    Failed = true;
                    Finished = true;
                }
                break;
        }
        _index++;
        return false;
    }

    private Vector2 Resolve(GameHost host, ReplayStep step)
    {
        Vector2 p = step.Position ?? _position;
        if (!step.InWorld)
            return p;
        Camera? cam = host.Cameras.Main;
        if (cam is null)
        {
            host.Log.Write($"Replay step {step.Line}: no main camera to place a world position; using it as screen pixels");
            return p;
        }
        Vector2 s = cam.WorldToScreen(new Vector3(p, 0f));
        return s;
    }
}
