namespace Tapville.Engine.Audio;

using Tapville.Engine.Services;

/// <summary>
/// A backend without a device: a voice plays for its clip's duration of game time (for ever when looping),
/// and every start, stop and end is recorded with the frame it happened in, so tests can assert on sound.
/// Only the latest <see cref="MaxEvents"/> events are kept, so a long run (or a window run without a sound
/// device, which falls back to this backend) does not grow. The host's audio system binds it to the host's
/// clock and advances it at the end of every frame.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>How many of the latest events are kept; the oldest half goes when there are more.</summary>
    public const int MaxEvents = 8192;

    private readonly List<AudioEvent> _events = new();
    private readonly List<Voice> _voices = new();
    private readonly ClipBuffers<AudioClip> _buffers = new(clip => clip, _ => { });
    private GameClock? _clock;

    /// <summary>What was started, stopped and ended lately (at most <see cref="MaxEvents"/>), oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Events let go to keep the list within <see cref="MaxEvents"/>.</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Voices made and not yet disposed.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Clips held as a device backend would hold their buffers: from the first voice (or from being made ahead) until released.</summary>
    public int BufferCount => _buffers.Count;

    public bool HoldsBuffer(AudioClip clip) => _buffers.Holds(clip);

    public void ClearEvents() => _events.Clear();

    public void Release(AudioClip clip) => _buffers.Release(clip);

    public bool Prepare(AudioClip clip) => _buffers.Prepare(clip);

    public IAudioVoice CreateVoice(AudioClip clip, string owner)
    {
        _buffers.Acquire(clip);
        var voice = new Voice(this, clip, owner);
        _voices.Add(voice);
        return voice;
    }

    internal void Bind(GameClock clock) => _clock = clock;

    /// <summary>End of every frame: voices whose clip has run out stop and are recorded as ended.</summary>
    internal void Update()
    {
        double now = Now;
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (v.Timer.Advance(now))
                Record(v, AudioEventKind.Ended);
        }
    }

    private double Now => _clock?.PreciseTime ?? 0d;

    private void Record(Voice v, AudioEventKind kind)
    {
        if (_events.Count >= MaxEvents)
        {
            // Half at a time, so the copy inside the list happens once per MaxEvents / 2 events.
            _events.RemoveRange(0, MaxEvents / 2);
            DroppedEvents += MaxEvents / 2;
        }
        _events.Add(new AudioEvent(_clock?.Frame ?? 0, Now, v.Owner, v.Clip.Name, kind, v.Timer.Loop));
    }

    private sealed class Voice(HeadlessAudioBackend backend, AudioClip clip, string owner) : IAudioVoice
    {
        public PlaybackTimer Timer;

        public AudioClip Clip { get; } = clip;

        public string Owner { get; } = owner;

        public float Volume { get; set; } = 1f;

        public bool IsPlaying => Timer.IsPlaying;

        public void Play(bool loop)
        {
            Timer.Start(backend.Now, Clip.Duration, loop);
            backend.Record(this, AudioEventKind.Started);
        }

        public void Stop()
        {
            if (!Timer.IsPlaying)
                return;
            Timer.Stop();
            backend.Record(this, AudioEventKind.Stopped);
        }

        public void Dispose()
        {
            Stop();
            if (backend._voices.Remove(this))
                backend._buffers.Return(Clip);
        }
    }
}
