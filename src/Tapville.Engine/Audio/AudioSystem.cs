namespace Tapville.Engine.Audio;

using Tapville.Engine.Hosting;

/// <summary>
/// The sound channels of the live world on one audio backend, and the music and effects volumes. The
/// first fault of the backend is logged once; from then on every channel keeps time silently.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioChannel> _channels = new();
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;

    internal AudioSystem(GameHost host, IAudioBackend? backend = null)
    {
        Host = host;
        Backend = backend ?? new HeadlessAudioBackend();
        Headless = Backend as HeadlessAudioBackend;
        Headless?.Bind(host.Clock);
    }

    public GameHost Host { get; }

    public IAudioBackend Backend { get; }

    /// <summary>The backend as the headless recorder, or null when a device backend is in use.</summary>
    public HeadlessAudioBackend? Headless { get; }

    /// <summary>True once the backend has thrown; no further calls reach it.</summary>
    public bool BackendFailed { get; private set; }

    /// <summary>Channels that joined and have not left the world yet.</summary>
    public IReadOnlyList<AudioChannel> Channels => _channels;

    /// <summary>Gain from 0 to 1 for channels in the music category.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => SetVolume(ref _musicVolume, value, AudioCategory.Music);
    }

    /// <summary>Gain from 0 to 1 for channels in the effects category.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value, AudioCategory.Effects);
    }

    public float VolumeOf(AudioCategory category) => category == AudioCategory.Music ? _musicVolume : _effectsVolume;

    private void SetVolume(ref float field, float value, AudioCategory category)
    {
        field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        foreach (AudioChannel c in _channels)
        {
            if (c.Category == category)
                c.ApplyVolume();
        }
    }

    internal void Add(AudioChannel channel)
    {
        if (!_channels.Contains(channel))
            _channels.Add(channel);
    }

    internal void Fail(AudioChannel channel, Exception e) => Fail(channel.ToString(), e);

    private void Fail(string who, Exception e)
    {
        if (BackendFailed)
            return;
        BackendFailed = true;
        Host.Log.Write($"{who}: audio backend failed; the game goes on without sound", e);
    }

    /// <summary>Lets the backend drop its copy of a clip no longer in use (see <see cref="IAudioBackend.Release"/>).</summary>
    internal void Release(AudioClip clip)
    {
        if (BackendFailed)
            return;
        try
        {
            Backend.Release(clip);
        }
        catch (Exception e)
        {
            Fail($"Sound \"{clip.Name}\"", e);
        }
    }

    /// <summary>Lets the backend make its copy of a clip ahead of its first voice (see <see cref="IAudioBackend.Prepare"/>).</summary>
    internal bool Prepare(AudioClip clip)
    {
        if (BackendFailed)
            return false;
        try
        {
            return Backend.Prepare(clip);
        }
        catch (Exception e)
        {
            Fail($"Sound \"{clip.Name}\"", e);
            return false;
        }
    }

    /// <summary>
    /// End of every frame: channels that left the world give back their voices, channels of inactive
    /// objects stop, and playback moves on by the game clock.
    /// </summary>
    internal void Update()
    {
        double now = Host.Clock.PreciseTime;
        int kept = 0;
        for (int i = 0; i < _channels.Count; i++)
        {
            AudioChannel c = _channels[i];
            if (!c.IsAttached || c.Object.IsDestroyed)
            {
                c.Release();
                continue;
            }
            if (c.TimerRunning && !c.Object.ActiveInHierarchy)
                c.Stop();
            c.Advance(now);
            _channels[kept++] = c;
        }
        _channels.RemoveRange(kept, _channels.Count - kept);
        if (!BackendFailed)
            Headless?.Update();
    }
}
