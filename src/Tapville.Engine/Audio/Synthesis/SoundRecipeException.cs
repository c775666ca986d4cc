namespace Tapville.Engine.Audio.Synthesis;

/// <summary>A sound recipe that cannot be rendered. The message names the sound and what is wrong with it.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string message)
        : base(message)
    {
    }
}
