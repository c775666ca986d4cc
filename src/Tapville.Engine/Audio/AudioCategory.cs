namespace Tapville.Engine.Audio;

/// <summary>Which volume setting of <see cref="AudioSystem"/> a channel follows.</summary>
public enum AudioCategory
{
    Effects,
    Music,
}
