namespace Tapville.Game.Objects;

using Tapville.Game.Data;
using Tapville.Engine.Audio;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The run-wide music channels, numbered from 0; channel 0 carries the background music of the title, the
/// map and each building. The first controller created lives for the run; later ones remove themselves.
/// </summary>
public sealed class CMusicController : Component
{
    public static CMusicController? instance;

    public AudioChannel?[] audios = [];

    protected override void OnCreate()
    {
        if (RunWide.Claim(this, instance))
            instance = this;
    }

    /// <summary>Stops every channel, in index order.</summary>
    public void stopAll()
    {
        foreach (AudioChannel? channel in audios)
            channel?.Stop();
    }

    /// <summary>Forgets the single instance; for tests and a fresh host.</summary>
    public static void resetInstance() => instance = null;
}
