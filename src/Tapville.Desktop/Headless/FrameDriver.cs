namespace Tapville.Desktop.Headless;

using Tapville.Desktop.CommandLine;
using Tapville.Engine.Hosting;

/// <summary>
/// What the command line asks of every frame, windowed or not: the replay feeding the pointer, dumps, and
/// when to stop (after --frames, or when the replay has ended and no frame count was given).
/// </summary>
public sealed class FrameDriver
{
    private readonly GameHost _host;
    private readonly Options _options;
    private readonly ReplayPlayer? _replay;
    private readonly DumpWriter? _dump;

    public FrameDriver(GameHost host, Options options)
    {
        _host = host;
        _options = options;
        if (options.Dump is not null)
            _dump = new DumpWriter(options.Dump);
        if (options.Replay is not null)
        {
            try
            {
                _replay = new ReplayPlayer(ReplayScript.Load(options.Replay), label => _dump?.Take(_host, label));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                host.Log.Write($"Replay \"{options.Replay}\" not played: {e.Message}");
                ReplayFailed = true;
            }
        }
    }

    /// <summary>True when the replay drives the pointer (the mouse is then ignored).</summary>
    public bool FeedsPointer => _replay is not null;

    public bool ReplayFailed { get; private set; }

    /// <summary>True when the run should end before stepping another frame.</summary>
    public bool Done { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>The frame time to step with: fixed when asked for or scripted, else the measured one.</summary>
    public float FrameTime(float measured) =>
        _options.FixedDt ?? (_replay is not null || _options.Headless ? _options.ScriptDt : Math.Clamp(measured, 0.0001f, 0.1f));

    /// <summary>Feeds the replay's pointer (when there is one) and says whether a frame should be stepped.</summary>
    public bool BeforeFrame()
    {
        if (Done)
            return false;
        if (ReplayFailed && _replay is null)
        {
            Done = true;
            return false;
        }
        if (_replay is not null && !_replay.Finished)
        {
            if (!_replay.FeedNextFrame(_host))
            {
                ReplayFailed |= _replay.Failed;
                if (_options.Frames is null || _replay.Failed)
                {
                    Done = true;
                    return false;
                }
            }
        }
        return true;
    }

    public void AfterFrame()
    {
        Frames++;
        if (_options.Frames is { } n && Frames >= n)
            Done = true;
    }

    /// <summary>The end of the run: the closing snapshot.</summary>
    public void Finish() => _dump?.Take(_host, "end");

    /// <summary>The process exit code: 0, or 1 when the replay could not be played or a check failed.</summary>
    public int ExitCode => ReplayFailed ? 1 : 0;
}
