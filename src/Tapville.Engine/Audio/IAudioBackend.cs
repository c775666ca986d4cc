namespace Tapville.Engine.Audio;

/// <summary>Where channels make sound: the desktop's audio device, or the headless recorder.</summary>
public interface IAudioBackend
{
}
