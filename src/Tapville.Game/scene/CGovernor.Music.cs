namespace Tapville.Game.Scenes;

using Tapville.Engine.Audio;
using Tapville.Game.Objects;

public sealed partial class CGovernor
{
    /// <summary>Starts music channel <paramref name="musicNo"/> with whatever clip the building put on it.</summary>
    public void playMusic(int musicNo) => musicChannel(musicNo, nameof(playMusic))?.Play();

    public void stopMusic(int musicNo) => musicChannel(musicNo, nameof(stopMusic))?.Stop();

    /// <summary>An empty slot is ignored silently; a number past the last channel is logged.</summary>
    private AudioChannel? musicChannel(int musicNo, string action)
    {
        AudioChannel?[]? audios = CMusicController.instance?.audios;
        if (audios is null)
        {
            Host.Log.Write($"{action}({musicNo}): no music controller; ignored");
            return null;
        }
        if ((uint)musicNo >= (uint)audios.Length)
        {
            Host.Log.Write($"{action}({musicNo}): no music channel {musicNo} (there are {audios.Length}); ignored");
            return null;
        }
        return audios[musicNo];
    }
}
