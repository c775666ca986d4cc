namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// A rendered recipe: 16-bit PCM samples, mono. <see cref="Loop"/> is true for music, whose samples are
/// exactly a whole number of bars and wrap without a click. The samples are shared with the render cache:
/// treat them as read-only.
/// </summary>
public sealed record SynthesizedSound(
    string Name,
    short[] Samples,
    int SampleRate,
    int Channels,
    bool Loop,
    double DurationSeconds);
