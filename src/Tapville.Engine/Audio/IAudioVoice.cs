namespace Tapville.Engine.Audio;

/// <summary>
/// One playable instance of a clip on a backend. Every member may throw when the device is gone; the
/// audio system catches that, so implementations need not.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from the beginning, also when it is already playing.</summary>
    void Play(bool loop);

    /// <summary>Silences the voice; it can be played again.</summary>
    void Stop();

    /// <summary>Linear gain from 0 (silent) to 1 (as recorded).</summary>
    float Volume { set; }

    /// <summary>True from Play until Stop, or until the end of a clip that does not loop.</summary>
    bool IsPlaying { get; }
}
