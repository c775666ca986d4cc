namespace Tapville.Game.Objects;

using Tapville.Engine.Audio;
using Tapville.Engine.Particles;

/// <summary>
/// Sounds on the object's own channel, the building's music channels through the controller, and the
/// object's particle effects.
/// </summary>
public sealed partial class CObjectViewer
{
    /// <summary>Plays an effect once; a channel that still reports playing the same clip is not restarted.</summary>
    public void playSFX(int sfxNo)
    {
        if (queued(nameof(playSFX), sfxNo))
            return;
        AudioChannel? channel = ownChannel(nameof(playSFX));
        if (channel is null || !hasIndex(sfx, sfxNo, nameof(sfx), nameof(playSFX)))
            return;
        channel.Loop = false;
        channel.Clip = sfx[sfxNo];
        if (!channel.IsPlaying)
            channel.Play();
    }

    /// <summary>Plays a tune in a loop, from its beginning even when the channel is playing.</summary>
    public void playMusic(int musicNo)
    {
        if (queued(nameof(playMusic), musicNo))
            return;
        AudioChannel? channel = ownChannel(nameof(playMusic));
        if (channel is null || !hasIndex(music, musicNo, nameof(music), nameof(playMusic)))
            return;
        channel.Loop = true;
        channel.Clip = music[musicNo];
        channel.Play();
    }

    /// <summary>Silences the object's channel, whatever it plays.</summary>
    public void stopMusic()
    {
        if (queued(nameof(stopMusic)))
            return;
        ownChannel(nameof(stopMusic))?.Stop();
    }

    public void playGovernorMusic(int musicNo)
    {
        if (queued(nameof(playGovernorMusic), musicNo))
            return;
        if (governor is null)
        {
            Host.Log.Write($"{nameof(playGovernorMusic)} on {guid} ({Object.Path}): no governor; ignored");
            return;
        }
        governor.playMusic(musicNo);
    }

    public void stopGovernorMusic(int musicNo)
    {
        if (queued(nameof(stopGovernorMusic), musicNo))
            return;
        if (governor is null)
        {
            Host.Log.Write($"{nameof(stopGovernorMusic)} on {guid} ({Object.Path}): no governor; ignored");
            return;
        }
        governor.stopMusic(musicNo);
    }

    public void playParticle(int particleNo)
    {
        if (queued(nameof(playParticle), particleNo))
            return;
        if (!hasIndex(particles, particleNo, nameof(particles), nameof(playParticle)))
            return;
        ParticleEffect? effect = particles[particleNo];
        if (effect is not null && !effect.IsPlaying)
            effect.Play();
    }

    /// <summary>Stops every playing effect with its child effects, clearing the particles already out.</summary>
    public void stopParticle()
    {
        if (queued(nameof(stopParticle)))
            return;
        for (int i = 0; i < particles.Length; i++)
        {
            ParticleEffect? effect = particles[i];
            if (effect is not null && effect.IsPlaying)
                effect.Stop(withChildren: true, clear: true);
        }
    }

    private AudioChannel? ownChannel(string action)
    {
        if (audioSource is null)
            Host.Log.Write($"{action} on {guid} ({Object.Path}): no sound channel; ignored");
        return audioSource;
    }
}
