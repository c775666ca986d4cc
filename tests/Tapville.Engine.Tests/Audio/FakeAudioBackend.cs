/*
 * Records what the engine asks of an audio device and throws on demand. Voices report their calls
 * back to the backend through Check, so one counter and one ThrowOn name cover the backend and its
 * voices together.
 */
namespace Tapville.Engine.Tests.Audio;

using Tapville.Engine.Audio;

/// <summary>A device stand-in that remembers volumes and can be told which call throws, as a lost device does.</summary>
internal sealed class FakeAudioBackend : IAudioBackend
{
    public string? ThrowOn { get; set; }

    public int Calls { get; private set; }

    public List<FakeVoice> Voices { get; } = new();

    public IAudioVoice CreateVoice(AudioClip clip, string owner)
    {
        // Checked before the voice is built, so a failing CreateVoice adds nothing to Voices.
        Check("CreateVoice");
        var v = new FakeVoice(this);
        Voices.Add(v);
        return v;
    }

    public void Release(AudioClip clip) => Check("Release");

    public void Check(string call)
    {
        // Counted before the throw, so failed calls are included.
        Calls++;
        if (ThrowOn == call)
            throw new InvalidOperationException("device lost");
    }

    internal sealed class FakeVoice(FakeAudioBackend backend) : IAudioVoice
    {
        private bool _playing;
        /// <summary>
        /// Stays at -1 until a volume is set.
        /// </summary>
        private float _volume = -1f;

        public float LastVolume => _volume;

        public bool Disposed { get; private set; }

        public void Play(bool loop)
        {
            backend.Check("Play");
            _playing = true;
        }

        public void Stop()
        {
            backend.Check("Stop");
            _playing = false;
        }

        public float Volume
        {
            set
            {
                backend.Check("Volume");
                _volume = value;
            }
        }

        public bool IsPlaying
        {
            get
            {
                backend.Check("IsPlaying");
                return _playing;
            }
        }

        /// <summary>
        /// Skips Check, so disposal is neither counted nor made to throw.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
