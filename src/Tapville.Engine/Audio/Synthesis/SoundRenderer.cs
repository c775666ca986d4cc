using System.Buffers;

namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// Renders parsed recipes to PCM. Every note is rendered on its own (oscillator, envelope, filter) and added
/// into one mix buffer; an effect's mix is then faded at its ends, and every mix is limited below full scale and converted to 16 bits.
/// </summary>
internal static class SoundRenderer
{
    /// <summary>Peak ceiling of every sound, about -1.5 dBFS.</summary>
    public const double Ceiling = 0.84;

    // Square and saw are bright and loud for small ears: half level and, unless the recipe filters them, a gentle low-pass.
    private const double HarshWaveLevel = 0.5;
    private const double HarshWaveCutoff = 2500;
    private const double NoiseLevel = 0.5;
    private const double MinAttack = 0.002;
    private const double MinHarshAttack = 0.008;
    private const double MinRelease = 0.005;
    private const double PluckDamping = 0.996;
    private const double EffectFadeSeconds = 0.001;
    private const int FilterUpdateInterval = 32;
    private const int SineTableSize = 4096;

    private static readonly float[] SineTable = BuildSineTable();

    // A note's working buffer. Not the shared pool: that keeps buffers per worker thread, and scene loads
    // render on every core, so it held megabytes of them for the rest of the run.
    private static readonly ArrayPool<double> NoteBuffers = ArrayPool<double>.Create(1 << 21, 2);

    public static short[] RenderEffect(EffectRecipe recipe, int sampleRate)
    {
        double seconds = 0;
        foreach (EffectLayer layer in recipe.Layers)
        {
            double release = Math.Max(layer.Instrument.Envelope.Release, MinRelease);
            double end = layer.Start + layer.Strum * Math.Max(0, layer.Frequencies.Length - 1) + layer.Duration + release;
            seconds = Math.Max(seconds, end);
        }
        var mix = new float[(int)Math.Ceiling(seconds * sampleRate) + 1];
        for (int l = 0; l < recipe.Layers.Length; l++)
        {
            EffectLayer layer = recipe.Layers[l];
            uint seed = 0x9E3779B9u * (uint)(l + 1);
            if (layer.Frequencies.Length == 0)
            {
                RenderNote(mix, (int)Math.Round(layer.Start * sampleRate), false, layer.Instrument, 0, layer.SweepRatio,
                    layer.Duration, layer.Volume, seed, sampleRate);
                continue;
            }
            double chordGain = layer.Volume / Math.Sqrt(layer.Frequencies.Length);
            for (int n = 0; n < layer.Frequencies.Length; n++)
            {
                int start = (int)Math.Round((layer.Start + n * layer.Strum) * sampleRate);
                RenderNote(mix, start, false, layer.Instrument, layer.Frequencies[n], layer.SweepRatio, layer.Duration,
                    chordGain, seed + (uint)n * 7919u, sampleRate);
            }
        }
        return Finish(mix, recipe.Volume, false, sampleRate);
    }

    public static short[] RenderMusic(MusicRecipe recipe, int sampleRate)
    {
        double secondsPerTick = 60.0 / (recipe.Tempo * NoteNotation.TicksPerBeat);
        double samplesPerTick = secondsPerTick * sampleRate;
        var mix = new float[(int)Math.Round(recipe.LoopTicks * samplesPerTick)];
        for (int v = 0; v < recipe.Voices.Length; v++)
        {
            MusicVoice voice = recipe.Voices[v];
            int repeats = recipe.LoopTicks / voice.PatternTicks;
            uint seed = 0x85EBCA6Bu * (uint)(v + 1);
            for (int r = 0; r < repeats; r++)
            {
                foreach (NoteEvent e in voice.Events)
                {
                    seed += 0x27D4EB2Fu;
                    if (e.Frequencies.Length == 0)
                        continue;
                    int start = (int)Math.Round((r * voice.PatternTicks + e.StartTick) * samplesPerTick) % mix.Length;
                    double gate = e.LengthTicks * secondsPerTick * voice.Gate;
                    double gain = voice.Volume / Math.Sqrt(e.Frequencies.Length);
                    for (int n = 0; n < e.Frequencies.Length; n++)
                        RenderNote(mix, start, true, voice.Instrument, e.Frequencies[n], 1, gate, gain, seed + (uint)n, sampleRate);
                }
            }
        }
        return Finish(mix, recipe.Volume, true, sampleRate);
    }

    /// <summary>
    /// Adds one note into <paramref name="mix"/> from <paramref name="start"/>: held for <paramref name="gate"/>
    /// seconds, then released. With <paramref name="wrap"/> the tail continues at the start of the buffer
    /// (music loops); otherwise the buffer is long enough. Oscillator, filter and envelope run as separate
    /// passes over a scratch buffer, which keeps each loop tight.
    /// </summary>
    private static void RenderNote(float[] mix, int start, bool wrap, Instrument instrument, double frequency,
        double sweepRatio, double gate, double gain, uint seed, int sampleRate)
    {
        Waveform wave = instrument.Wave;
        bool harsh = wave is Waveform.Square or Waveform.Saw;
        Envelope env = instrument.Envelope;
        int gateSamples = Math.Max(1, (int)Math.Round(gate * sampleRate));
        int attack = Math.Max(1, (int)(Math.Max(env.Attack, harsh ? MinHarshAttack : MinAttack) * sampleRate));
        int decay = Math.Max(1, (int)(env.Decay * sampleRate));
        int release = Math.Max(1, (int)Math.Ceiling(Math.Max(env.Release, MinRelease) * sampleRate));
        // A note that has decayed to silence while still held is over.
        int length = env.Sustain == 0 && gateSamples > attack + decay ? attack + decay : gateSamples + release;
        if (!wrap)
            length = Math.Min(length, mix.Length - start);
        if (length <= 0)
            return;

        double[] rented = NoteBuffers.Rent(length);
        Span<double> buffer = rented.AsSpan(0, length);
        Oscillate(buffer, instrument, frequency, sweepRatio, gateSamples, seed, sampleRate);

        FilterSettings? settings = instrument.Filter;
        if (settings is null && harsh)
            settings = new FilterSettings(FilterType.Lowpass, HarshWaveCutoff, HarshWaveCutoff, 0.7);
        if (settings is { } f)
            Filter(buffer, f, gateSamples, sampleRate);

        double level = gain * wave switch
        {
            Waveform.Square or Waveform.Saw => HarshWaveLevel,
            Waveform.Noise => NoiseLevel,
            _ => 1.0,
        };
        ApplyEnvelope(buffer, attack, decay, env.Sustain, gateSamples, release, level);

        int index = start;
        for (int n = 0; n < buffer.Length; n++)
        {
            mix[index] += (float)buffer[n];
            if (++index == mix.Length)
                index = 0;
        }
        NoteBuffers.Return(rented);
    }

    /// <summary>Fills <paramref name="buffer"/> with the raw wave, gliding in pitch over the held part.</summary>
    private static void Oscillate(Span<double> buffer, Instrument instrument, double frequency, double sweepRatio,
        int gateSamples, uint seed, int sampleRate)
    {
        uint noise = seed | 1;
        switch (instrument.Wave)
        {
            case Waveform.Noise:
                for (int n = 0; n < buffer.Length; n++)
                    buffer[n] = NextNoise(ref noise);
                return;
            case Waveform.Pluck:
            {
                var pluck = new PluckString(frequency, instrument.Brightness, ref noise, sampleRate);
                for (int n = 0; n < buffer.Length; n++)
                    buffer[n] = pluck.Next();
                return;
            }
        }

        // Phase steps first (pitch sweep and vibrato), then the wave shape from the phase.
        double increment = frequency / sampleRate;
        double sweepStep = sweepRatio == 1 ? 1 : Math.Pow(sweepRatio, 1.0 / gateSamples);
        double vibratoDepth = instrument.VibratoDepthSemitones * Math.Log(2) / 12;
        double vibratoIncrement = instrument.VibratoRate / sampleRate;
        bool vibrato = vibratoDepth > 0 && vibratoIncrement > 0;
        if (sweepStep == 1 && !vibrato)
        {
            buffer.Fill(increment);
        }
        else
        {
            double vibratoPhase = 0;
            for (int n = 0; n < buffer.Length; n++)
            {
                double step = increment;
                if (vibrato)
                {
                    step *= 1 + vibratoDepth * Sine(vibratoPhase);
                    vibratoPhase += vibratoIncrement;
                    if (vibratoPhase >= 1)
                        vibratoPhase -= 1;
                }
                buffer[n] = step;
                if (n < gateSamples)
                    increment *= sweepStep;
            }
        }

        double phase = 0;
        switch (instrument.Wave)
        {
            case Waveform.Sine:
                for (int n = 0; n < buffer.Length; n++)
                {
                    double step = buffer[n];
                    buffer[n] = Sine(phase);
                    phase += step;
                    if (phase >= 1)
                        phase -= 1;
                }
                break;
            case Waveform.Triangle:
                phase = 0.25; // starts at zero, rising
                for (int n = 0; n < buffer.Length; n++)
                {
                    double step = buffer[n];
                    buffer[n] = 1 - 4 * Math.Abs(phase - 0.5);
                    phase += step;
                    if (phase >= 1)
                        phase -= 1;
                }
                break;
            case Waveform.Square:
                for (int n = 0; n < buffer.Length; n++)
                {
                    double step = buffer[n];
                    double half = phase < 0.5 ? phase + 0.5 : phase - 0.5;
                    buffer[n] = (phase < 0.5 ? 1 : -1) + PolyBlep(phase, step) - PolyBlep(half, step);
                    phase += step;
                    if (phase >= 1)
                        phase -= 1;
                }
                break;
            default:
                for (int n = 0; n < buffer.Length; n++)
                {
                    double step = buffer[n];
                    buffer[n] = 2 * phase - 1 - PolyBlep(phase, step);
                    phase += step;
                    if (phase >= 1)
                        phase -= 1;
                }
                break;
        }
    }

    private static void Filter(Span<double> buffer, FilterSettings settings, int gateSamples, int sampleRate)
    {
        var filter = new StateVariableFilter(settings.Type, settings.Cutoff, settings.Resonance, sampleRate);
        if (settings.CutoffTo == settings.Cutoff)
        {
            for (int n = 0; n < buffer.Length; n++)
                buffer[n] = filter.Process(buffer[n]);
            return;
        }
        double ratio = settings.CutoffTo / settings.Cutoff;
        for (int n = 0; n < buffer.Length; n++)
        {
            if (n % FilterUpdateInterval == 0)
                filter.SetCutoff(settings.Cutoff * Math.Pow(ratio, Math.Min(1, n / (double)gateSamples)), sampleRate);
            buffer[n] = filter.Process(buffer[n]);
        }
    }

    /// <summary>
    /// Shapes the note: a raised-cosine attack (no click, soft start), a rounded decay to the sustain level,
    /// and after the gate a rounded release from wherever the level was.
    /// </summary>
    private static void ApplyEnvelope(Span<double> buffer, int attack, int decay, double sustain, int gate, int release, double level)
    {
        int held = Math.Min(gate, buffer.Length);
        int n = 0;
        double amp = 0;
        for (; n < held && n < attack; n++)
        {
            amp = 0.5 - 0.5 * Sine(0.25 + 0.5 * n / attack);
            buffer[n] *= amp * level;
        }
        for (; n < held && n < attack + decay; n++)
        {
            double x = 1 - (n - attack) / (double)decay;
            amp = sustain + (1 - sustain) * x * x;
            buffer[n] *= amp * level;
        }
        if (n < held)
            amp = sustain;
        double sustained = sustain * level;
        for (; n < held; n++)
            buffer[n] *= sustained;
        double from = amp * level;
        for (; n < buffer.Length; n++)
        {
            double x = 1 - (n - gate) / (double)release;
            buffer[n] *= x <= 0 ? 0 : from * x * x;
        }
    }

    /// <summary>
    /// Applies the master volume, fades the ends of an effect, limits the peak to <see cref="Ceiling"/> and
    /// converts. A loop is not faded: its notes already wrap, so its end runs on into its start, and a fade there
    /// would dip once per pass.
    /// </summary>
    private static short[] Finish(float[] mix, double volume, bool loop, int sampleRate)
    {
        int fade = loop ? 0 : Math.Min(mix.Length / 4, (int)(EffectFadeSeconds * sampleRate));
        for (int i = 0; i < fade; i++)
        {
            float w = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
            mix[i] *= w;
            mix[mix.Length - 1 - i] *= w;
        }
        float peak = 0;
        foreach (float s in mix)
            peak = Math.Max(peak, Math.Abs(s));
        double gain = volume;
        if (peak * gain > Ceiling)
            gain = Ceiling / peak;
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(mix[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

    private static double Sine(double phase)
    {
        double x = phase * SineTableSize;
        int i = (int)x;
        double frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private static float[] BuildSineTable()
    {
        var table = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / SineTableSize);
        return table;
    }

    /// <summary>Smooths the jump of a square or saw edge so high notes do not alias.</summary>
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>White noise from -1 to 1, the same for the same seed.</summary>
    internal static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state / 2147483648.0;
    }

    /// <summary>
    /// A plucked string: a delay line one period long, filled with softened noise, fed back through a
    /// two-point average that dulls and fades it like a real string.
    /// </summary>
    private struct PluckString
    {
        private readonly double[] _line;
        private readonly double _delay;
        private int _write;
        private double _previous;

        public PluckString(double frequency, double brightness, ref uint noise, int sampleRate)
        {
            // The average adds half a sample of delay to the loop.
            _delay = Math.Max(2, sampleRate / frequency - 0.5);
            _line = new double[(int)_delay + 2];
            double smoothing = 0.08 + 0.6 * brightness;
            double y = 0;
            double sum = 0;
            for (int i = 0; i < _line.Length; i++)
            {
                y += smoothing * (NextNoise(ref noise) - y);
                _line[i] = y;
                sum += y;
            }
            double mean = sum / _line.Length;
            double peak = 1e-9;
            for (int i = 0; i < _line.Length; i++)
            {
                _line[i] -= mean;
                peak = Math.Max(peak, Math.Abs(_line[i]));
            }
            for (int i = 0; i < _line.Length; i++)
                _line[i] /= peak;
            _write = 0;
            _previous = 0;
        }

        public double Next()
        {
            int size = _line.Length;
            double read = _write - _delay;
            if (read < 0)
                read += size;
            int i0 = (int)read;
            double frac = read - i0;
            int i1 = i0 + 1 == size ? 0 : i0 + 1;
            double y = _line[i0] + (_line[i1] - _line[i0]) * frac;
            _line[_write] = PluckDamping * 0.5 * (y + _previous);
            _previous = y;
            if (++_write == size)
                _write = 0;
            return y;
        }
    }
}
