namespace Tapville.Desktop.Audio;

using Microsoft.Xna.Framework.Audio;
using Tapville.Engine.Audio;
using Tapville.Engine.Services;

/// <summary>
/// Engine channels on the sound device: one sound effect per clip, made at its first voice and shared, and
/// one sound effect instance per voice. A clip released at a scene's start gives its effect (the device
/// buffer) back once its last voice is gone.
/// </summary>
public sealed class SoundEffectBackend : IAudioBackend
{
    private readonly ClipBuffers<SoundEffect> _effects = new(Make, effect => effect.Dispose());

    private SoundEffectBackend()
    {
    }

    /// <summary>
    /// The device backend, or null when there is no working sound device: then one line goes to the log and
    /// the game plays on silently. Call once per process; MonoGame fails every later attempt the same way.
    /// </summary>
    public static SoundEffectBackend? TryCreate(ErrorLog log)
    {
        try
        {
            // Making a tiny effect opens the device, so a missing one shows here and not at the first sound.
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return new SoundEffectBackend();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or TypeInitializationException
            or DllNotFoundException or InvalidOperationException or EntryPointNotFoundException)
        {
            log.Write($"No sound device ({e.GetType().Name}: {e.Message}); the game plays silently");
            return null;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip, string owner)
    {
        SoundEffect effect = _effects.Acquire(clip);
        SoundEffectInstance instance;
        try
        {
            instance = effect.CreateInstance();
        }
        catch
        {
            _effects.Return(clip);
            throw;
        }
        return new Voice(this, clip, instance);
    }

    public void Release(AudioClip clip) => _effects.Release(clip);

    public bool Prepare(AudioClip clip) => _effects.Prepare(clip);

    /// <summary>Clips whose sound effect is held.</summary>
    public int EffectCount => _effects.Count;

    private static SoundEffect Make(AudioClip clip)
    {
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < bytes.Length; i += 2)
                (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        }
        return new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
    }

    private sealed class Voice(SoundEffectBackend backend, AudioClip clip, SoundEffectInstance instance) : IAudioVoice
    {
        private bool _disposed;

        public float Volume
        {
            set => instance.Volume = Math.Clamp(value, 0f, 1f);
        }

        public bool IsPlaying => instance.State == SoundState.Playing;

        public void Play(bool loop)
        {
            // A looping flag can only change on a stopped instance.
            instance.Stop();
            instance.IsLooped = loop;
            instance.Play();
        }

        public void Stop() => instance.Stop();

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            instance.Dispose();
            backend._effects.Return(clip);
        }
    }
}
