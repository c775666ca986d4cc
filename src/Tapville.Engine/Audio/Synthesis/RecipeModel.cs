namespace Tapville.Engine.Audio.Synthesis;

internal enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
    Pluck,
}

internal enum FilterType
{
    Lowpass,
    Bandpass,
    Highpass,
}

/// <summary>Times in seconds, sustain as a level from 0 to 1.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release);

/// <summary>Cutoff glides from <see cref="Cutoff"/> to <see cref="CutoffTo"/> over the held part of a note.</summary>
internal readonly record struct FilterSettings(FilterType Type, double Cutoff, double CutoffTo, double Resonance);

/// <summary>How a note sounds, independent of its pitch and length.</summary>
internal sealed record Instrument(
    Waveform Wave,
    Envelope Envelope,
    FilterSettings? Filter,
    double VibratoRate,
    double VibratoDepthSemitones,
    double Brightness);

/// <summary>One part of an effect: a note or chord, optionally sweeping in pitch.</summary>
internal sealed record EffectLayer(
    Instrument Instrument,
    double[] Frequencies,
    double SweepRatio,
    double Start,
    double Duration,
    double Strum,
    double Volume);

internal sealed record EffectRecipe(double Volume, EffectLayer[] Layers);

/// <summary>A note or chord of a voice; an empty <see cref="Frequencies"/> is a rest. Ticks are 1/48 of a beat.</summary>
internal readonly record struct NoteEvent(int StartTick, int LengthTicks, double[] Frequencies);

/// <summary>A voice whose pattern (<see cref="PatternTicks"/> long) repeats until the loop is full.</summary>
internal sealed record MusicVoice(
    string Name,
    Instrument Instrument,
    double Volume,
    double Gate,
    NoteEvent[] Events,
    int PatternTicks);

internal sealed record MusicRecipe(double Tempo, int BeatsPerBar, int LoopTicks, double Volume, MusicVoice[] Voices);
