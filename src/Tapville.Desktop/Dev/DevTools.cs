namespace Tapville.Desktop.Dev;

using System.Numerics;
using Tapville.Desktop.CommandLine;
using Tapville.Engine.Cameras;
using Tapville.Engine.Hosting;
using Tapville.Game.Data;
using Tapville.Game.Flow;

/// <summary>
/// What --dev adds for content authors: the overlay switches, reloading the current scene from disk, and
/// recording the pointer. Keys are handled between frames; nothing here exists without --dev.
/// </summary>
public sealed class DevTools
{
    /// <summary>A recording steps every frame with this time unless the command line fixed another.</summary>
    public const float RecordingFrameTime = 1f / 60f;

    private readonly GameHost _host;
    private readonly Options _options;
    private readonly Func<string> _recordingPath;
    private readonly List<string> _messages = new();
    private ReplayRecorder? _recorder;

    /// <summary>The tools for a session started with --dev; null without it, so no key reaches them.</summary>
    public static DevTools? Create(GameHost host, Options options, Func<string>? recordingPath = null) =>
        options.Dev ? new DevTools(host, options, recordingPath) : null;

    private DevTools(GameHost host, Options options, Func<string>? recordingPath)
    {
        _host = host;
        _options = options;
        _recordingPath = recordingPath ?? DefaultRecordingPath;
    }

    public bool ShowOverlay { get; private set; }

    public bool ShowLog { get; private set; }

    public bool IsRecording => _recorder is not null;

    /// <summary>The file the last recording went to.</summary>
    public string? LastRecording { get; private set; }

    /// <summary>What the tools said last (a reload's fault, where a recording went), newest last.</summary>
    public IReadOnlyList<string> Messages => _messages;

    /// <summary>Raised before a reload reads anything, so pictures and sounds cached from disk are dropped.</summary>
    public event Action? Reloading;

    /// <summary>The frame time to step with while recording, so the recording replays frame for frame; else null.</summary>
    public float? FrameTimeOverride => IsRecording ? _options.FixedDt ?? RecordingFrameTime : null;

    public void Press(DevKey key)
    {
        switch (key)
        {
            case DevKey.Overlay:
                ShowOverlay = !ShowOverlay;
                break;
            case DevKey.Log:
                ShowLog = !ShowLog;
                break;
            case DevKey.Reload:
                Reload();
                break;
            case DevKey.Record:
                if (_recorder is null)
                    StartRecording();
                else
                    StopRecording();
                break;
        }
    }

    /// <summary>After each stepped frame.</summary>
    public void AfterFrame() => _recorder?.Capture(_host.Pointer);

    /// <summary>
    /// Reloads the active scene from disk and restarts it with the camera where it was: for a building its
    /// table first, as entering it does. A scene file that no longer loads keeps the running scene and shows why.
    /// </summary>
    public bool Reload()
    {
        string scene = _host.Scenes.ActiveSceneName;
        if (scene.Length == 0)
            return false;
        Camera? camera = _host.Cameras.Main;
        Vector3? cameraAt = camera?.Object.LocalPosition;
        float? halfHeight = camera?.HalfHeight;
        long logLines = _host.Log.Written;

        Reloading?.Invoke();
        string? failure = null;
        void Failed(string name, string why) => failure = why;
        _host.Scenes.LoadFailed += Failed;
        try
        {
            if (Array.IndexOf(SLoading.BuildingScenes, scene) >= 0 && CDataKeeper.instance is { } keeper)
            {
                keeper.csvName = scene;
                keeper.loadObjectData();
            }
            _host.Scenes.Load(scene);
        }
        finally
        {
            _host.Scenes.LoadFailed -= Failed;
        }

        if (failure is not null)
        {
            Say($"Reload of \"{scene}\" failed; the scene keeps running: {failure}");
            ShowLog = true;
            return false;
        }
        if (_host.Cameras.Main is { } fresh && cameraAt is { } at)
        {
            fresh.Object.LocalPosition = at;
            fresh.HalfHeight = halfHeight!.Value;
        }
        Say($"Reloaded \"{scene}\"");
        if (_host.Log.Written > logLines)
            ShowLog = true;
        return true;
    }

    private void StartRecording()
    {
        _recorder = new ReplayRecorder(_host.Scenes.ActiveSceneName, _options.Seed, _options.FixedDt ?? RecordingFrameTime);
        Say($"Recording in \"{_recorder.Scene}\"; F9 stops");
    }

    private void StopRecording()
    {
        ReplayRecorder recorder = _recorder!;
        _recorder = null;
        string path = _recordingPath();
        try
        {
            File.WriteAllText(path, recorder.ToJson());
            LastRecording = path;
            Say($"Recorded {recorder.Frames} frames to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Write($"Recording could not be written to \"{path}\"", e);
            ShowLog = true;
        }
    }

    private void Say(string message)
    {
        _messages.Add(message);
        if (_messages.Count > 8)
            _messages.RemoveAt(0);
        Console.Out.WriteLine(message);
    }

    private static string DefaultRecordingPath() =>
        Path.GetFullPath($"tapville-recording-{DateTime.Now:yyyyMMdd-HHmmss}.json");
}
