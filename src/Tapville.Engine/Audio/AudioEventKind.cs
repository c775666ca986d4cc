namespace Tapville.Engine.Audio;

/// <summary>What happened to a voice of the headless backend.</summary>
public enum AudioEventKind
{
    /// <summary>Play was called: the clip starts from the beginning.</summary>
    Started,

    /// <summary>Stop was called while the voice was playing.</summary>
    Stopped,

    /// <summary>A clip that does not loop reached its end.</summary>
    Ended,
}
