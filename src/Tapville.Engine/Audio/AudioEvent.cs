namespace Tapville.Engine.Audio;

/// <summary>One start, stop or end recorded by <see cref="HeadlessAudioBackend"/>.</summary>
/// <param name="Frame">The host's frame number when it happened.</param>
/// <param name="Time">The host's game time in seconds when it happened.</param>
/// <param name="Owner">Who plays the voice: the path of the channel's object.</param>
/// <param name="Clip">The clip's name.</param>
/// <param name="Kind">Started, stopped or ended.</param>
/// <param name="Loop">Whether the voice was playing in a loop.</param>
public readonly record struct AudioEvent(long Frame, double Time, string Owner, string Clip, AudioEventKind Kind, bool Loop)
{
    public override string ToString() => $"{Frame} {Kind} {Clip} on {Owner}{(Loop ? " (loop)" : "")}";
}
