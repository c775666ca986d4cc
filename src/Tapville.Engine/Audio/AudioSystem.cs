namespace Tapville.Engine.Audio;

using Tapville.Engine.Hosting;

/// <summary>The sound channels of the live world on one audio backend.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>End of every frame: advances channel states over game time.</summary>
    internal void Update()
    {
    }
}
