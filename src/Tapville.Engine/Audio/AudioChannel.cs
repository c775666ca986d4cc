namespace Tapville.Engine.Audio;

using Tapville.Engine.SceneGraph;

/// <summary>
/// Plays one clip at a time from its object. A channel sounds only while its object is active: at the end
/// of a frame in which the object became inactive, or was destroyed, the channel stops.
/// </summary>
/// <remarks>
/// Should the backend fail, the channel carries on with a game-time timer, so game logic that waits for
/// <see cref="IsPlaying"/> behaves as if the sound had played.
/// </remarks>
public sealed class AudioChannel : Component
{
    private AudioSystem? _system;
    private AudioClip? _clip;
    private float _volume = 1f;
    private AudioCategory _category;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private PlaybackTimer _timer;

    /// <summary>The clip to play; changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
                return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Whether the next <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>The channel's own gain from 0 to 1, multiplied by its category's volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public AudioCategory Category
    {
        get => _category;
        set
        {
            _category = value;
            ApplyVolume();
        }
    }

    /// <summary>Play once the object's start step comes.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The gain handed to the voice: <see cref="Volume"/> times the category's volume.</summary>
    public float EffectiveVolume => _system is null ? _volume : _volume * _system.VolumeOf(_category);

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a clip that does not loop ends.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_system is null)
                return false;
            if (_voice is null || _system.BackendFailed)
                return _timer.IsPlaying;
            try
            {
                return _voice.IsPlaying;
            }
            catch (Exception e)
            {
                _system.Fail(this, e);
                return _timer.IsPlaying;
            }
        }
    }

    /// <summary>How far into the clip the channel is, by game time, in seconds (0 when it is not playing).</summary>
    public double PlaybackTime => _system is null || !IsPlaying ? 0 : _timer.PositionAt(_system.Host.Clock.PreciseTime);

    /// <summary>
    /// Starts the clip from the beginning, also when it is playing. Does nothing without a clip or while
    /// the object is inactive.
    /// </summary>
    public void Play()
    {
        AudioClip? clip = _clip;
        AudioSystem? system = _system;
        if (clip is null || system is null || !IsAttached || !Object.ActiveInHierarchy)
            return;
        _timer.Start(system.Host.Clock.PreciseTime, clip.Duration, Loop);
        if (system.BackendFailed)
            return;
        try
        {
            if (_voice is null || _voiceClip != clip)
            {
                DisposeVoice();
                _voice = system.Backend.CreateVoice(clip, Object.Path);
                _voiceClip = clip;
            }
            _voice.Volume = EffectiveVolume;
            _voice.Play(Loop);
        }
        catch (Exception e)
        {
            system.Fail(this, e);
        }
    }

    /// <summary>Silences the channel; a channel that is not playing is left alone.</summary>
    public void Stop()
    {
        _timer.Stop();
        if (_voice is null || _system is null || _system.BackendFailed)
            return;
        try
        {
            _voice.Stop();
        }
        catch (Exception e)
        {
            _system.Fail(this, e);
        }
    }

    internal override void JoinHost()
    {
        _system = Host.Audio;
        _system.Add(this);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnDestroyed() => Release();

    /// <summary>True while the game-time timer runs; cheap, and never asks the backend.</summary>
    internal bool TimerRunning => _timer.IsPlaying;

    /// <summary>End of every frame: moves the fallback timer on.</summary>
    internal void Advance(double now) => _timer.Advance(now);

    /// <summary>Stops and gives the voice back; the channel is leaving the world.</summary>
    internal void Release()
    {
        Stop();
        DisposeVoice();
    }

    /// <summary>Hands the current effective volume to the voice.</summary>
    internal void ApplyVolume()
    {
        if (_voice is null || _system is null || _system.BackendFailed)
            return;
        try
        {
            _voice.Volume = EffectiveVolume;
        }
        catch (Exception e)
        {
            _system.Fail(this, e);
        }
    }

    private void DisposeVoice()
    {
        IAudioVoice? voice = _voice;
        _voice = null;
        _voiceClip = null;
        if (voice is null || _system is null || _system.BackendFailed)
            return;
        try
        {
            voice.Dispose();
        }
        catch (Exception e)
        {
            _system.Fail(this, e);
        }
    }
}
