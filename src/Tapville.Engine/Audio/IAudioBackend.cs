namespace Tapville.Engine.Audio;

/// <summary>Where channels make sound: the desktop's audio device, or the headless recorder.</summary>
public interface IAudioBackend
{
    /// <summary>
    /// Makes a voice for <paramref name="clip"/>, silent until played. <paramref name="owner"/> names who
    /// plays it (the channel's object path), for recordings and logs.
    /// </summary>
    IAudioVoice CreateVoice(AudioClip clip, string owner);

    /// <summary>
    /// Game thread, when a scene starts: the clip is neither named by the new scene nor playing, so the
    /// backend may drop its copy of it (once no voice uses it). A later voice of the clip makes it again.
    /// </summary>
    void Release(AudioClip clip);

    /// <summary>
    /// Game thread, while a scene that names the clip is being switched to: the backend may make its copy of
    /// the clip now instead of at its first voice. True when that was done now (and took its time), false
    /// when there was nothing to do.
    /// </summary>
    bool Prepare(AudioClip clip) => false;
}
