namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// Renders parsed recipes to PCM. Every note is rendered on its own (oscillator, envelope, filter) and added
/// into one mix buffer; the mix is then faded at its ends, limited below full scale and converted to 16 bits.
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
    private const double LoopFadeSeconds = 0.005;
    private const double EffectFadeSeconds = 0.001;
    private const int FilterUpdateInterval = 32;
    private const int SineTableSize = 4096;

    private static readonly float[] SineTable = BuildSineTable();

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
    /// (music loops); otherwise the buffer is long enough.
    /// </summary>
    private static void RenderNote(float[] mix, int start, bool wrap, Instrument instrument, double frequency,
        double sweepRatio, double gate, double gain, uint seed, int sampleRate)
    {
        Waveform wave = instrument.Wave;
        bool harsh = wave is Waveform.Square or Waveform.Saw;
        Envelope env = instrument.Envelope;
        double attack = Math.Max(env.Attack, harsh ? MinHarshAttack : MinAttack) * sampleRate;
        double decay = Math.Max(env.Decay, 0.001) * sampleRate;
        double sustain = env.Sustain;
        double release = Math.Max(env.Release, MinRelease) * sampleRate;
        int gateSamples = Math.Max(1, (int)Math.Round(gate * sampleRate));
        int total = gateSamples + (int)Math.Ceiling(release);

        double level = gain * wave switch
        {
            Waveform.Square or Waveform.Saw => HarshWaveLevel,
            Waveform.Noise => NoiseLevel,
            _ => 1.0,
        };

        FilterSettings? settings = instrument.Filter;
        if (settings is null && harsh)
            settings = new FilterSettings(FilterType.Lowpass, HarshWaveCutoff, HarshWaveCutoff, 0.7);
        bool filtered = settings is not null;
        var filter = filtered ? new StateVariableFilter(settings!.Value.Type, settings.Value.Cutoff, settings.Value.Resonance, sampleRate) : default;
        bool filterSweeps = filtered && settings!.Value.CutoffTo != settings.Value.Cutoff;
        double cutoffRatio = filtered ? settings!.Value.CutoffTo / settings.Value.Cutoff : 1;

        double increment = frequency / sampleRate;
        double sweepStep = sweepRatio == 1 ? 1 : Math.Pow(sweepRatio, 1.0 / gateSamples);
        double vibratoDepth = instrument.VibratoDepthSemitones * Math.Log(2) / 12;
        double vibratoIncrement = instrument.VibratoRate / sampleRate;
        bool vibrato = vibratoDepth > 0 && vibratoIncrement > 0;
        double phase = 0;
        double vibratoPhase = 0;
        uint noise = seed | 1;

        PluckString pluck = wave == Waveform.Pluck ? new PluckString(frequency, instrument.Brightness, ref noise, sampleRate) : default;

        double releaseFrom = 0;
        int index = start;
        for (int n = 0; n < total; n++, index++)
        {
            if (index >= mix.Length)
            {
                if (!wrap)
                    break;
                index = 0;
            }

            double amp;
            if (n < gateSamples)
            {
                if (n < attack)
                    amp = 0.5 - 0.5 * Math.Cos(Math.PI * n / attack);
                else if (n < attack + decay)
                {
                    double x = 1 - (n - attack) / decay;
                    amp = sustain + (1 - sustain) * x * x;
                }
                else
                    amp = sustain;
                releaseFrom = amp;
            }
            else
            {
                double x = 1 - (n - gateSamples) / release;
                amp = x <= 0 ? 0 : releaseFrom * x * x;
            }

            double step = increment;
            if (vibrato)
            {
                step *= 1 + vibratoDepth * Sine(vibratoPhase);
                vibratoPhase += vibratoIncrement;
                if (vibratoPhase >= 1)
                    vibratoPhase -= 1;
            }

            double s;
            switch (wave)
            {
                case Waveform.Sine:
                    s = Sine(phase);
                    break;
                case Waveform.Triangle:
                {
                    double p = phase + 0.25;
                    if (p >= 1)
                        p -= 1;
                    s = 1 - 4 * Math.Abs(p - 0.5);
                    break;
                }
                case Waveform.Square:
                {
                    double p2 = phase + 0.5;
                    if (p2 >= 1)
                        p2 -= 1;
                    s = (phase < 0.5 ? 1 : -1) + PolyBlep(phase, step) - PolyBlep(p2, step);
                    break;
                }
                case Waveform.Saw:
                    s = 2 * phase - 1 - PolyBlep(phase, step);
                    break;
                case Waveform.Noise:
                    s = NextNoise(ref noise);
                    break;
                default:
                    s = pluck.Next();
                    break;
            }

            phase += step;
            if (phase >= 1)
                phase -= Math.Floor(phase);
            if (n < gateSamples)
                increment *= sweepStep;

            if (filtered)
            {
                if (filterSweeps && n % FilterUpdateInterval == 0)
                {
                    double progress = Math.Min(1, n / (double)gateSamples);
                    filter.SetCutoff(settings!.Value.Cutoff * Math.Pow(cutoffRatio, progress), sampleRate);
                }
                s = filter.Process(s);
            }

            mix[index] += (float)(s * amp * level);
        }
    }

    /// <summary>Applies the master volume, fades the ends, limits the peak to <see cref="Ceiling"/> and converts.</summary>
    private static short[] Finish(float[] mix, double volume, bool loop, int sampleRate)
    {
        int fade = Math.Min(mix.Length / 4, (int)((loop ? LoopFadeSeconds : EffectFadeSeconds) * sampleRate));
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
            double smoothing = 0.15 + 0.85 * brightness;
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
