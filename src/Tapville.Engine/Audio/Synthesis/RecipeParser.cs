/*
 * Parses recipe text in stages: JSON syntax, then repeated keys, then the fields of the kind the
 * root names. Effects and music share ParseInstrument, but an effect layer carries the instrument
 * fields itself while a voice nests them in an object. Voice notes go through NoteNotation, and
 * the resulting pattern lengths decide or must fit the loop length. Every RecipeObject is closed
 * with RejectUnknownFields once its fields have been read. SoundRenderer relies on the limits
 * enforced here, such as patterns that divide the loop evenly.
 */
using System.Text.Json;

namespace Tapville.Engine.Audio.Synthesis;

/// <summary>Turns recipe text (JSON with comments and trailing commas) into an effect or a music recipe.</summary>
internal static class RecipeParser
{
    /// <summary>
    /// Bounds a layer's start and duration singly, and then the layer's whole end time including
    /// strum and release.
    /// </summary>
    public const double MaxEffectSeconds = 10;
    public const double MaxLoopSeconds = 60;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Returns an <see cref="EffectRecipe"/> or a <see cref="MusicRecipe"/>, or throws <see cref="SoundRecipeException"/>.</summary>
    public static object Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            string reason = e.Message;
            // The JsonException message ends with its own zero-based position. It is cut off
            // because the new message gives the position counted from one. The column counts
            // bytes, so characters outside ASCII move it by more than one.
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                reason = reason[..cut].TrimEnd('.', ' ');
            throw new SoundRecipeException(
                $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {reason}");
        }
        // JsonDocument accepts a repeated key and a lookup then yields the last one, so the
        // earlier value would be dropped silently. The search works on the text, and the document
        // is disposed by hand because the using block has not begun.
        if (Resources.RepeatedJsonKey.TryFind(text, out string key, out int line, out int first))
        {
            document.Dispose();
            throw new SoundRecipeException($"key \"{key}\" is written twice in one object, on line {first} and line {line}");
        }

        // Elements are only valid until the document is disposed. The recipe may outlive it
        // because it holds plain numbers, strings and arrays, not elements.
        using (document)
        {
            var root = new RecipeObject(document.RootElement, "");
            string kind = root.Text("kind", "");
            object recipe = kind switch
            {
                "effect" => ParseEffect(root),
                "music" => ParseMusic(root),
                _ => throw new SoundRecipeException(
                    $"\"kind\" must be \"effect\" or \"music\", found {(kind.Length == 0 ? "nothing" : $"\"{kind}\"")}"),
            };
            // Has to follow the switch: the branch taken determines which names were read, so
            // "tempo" in an effect is reported as unknown.
            root.RejectUnknownFields();
            return recipe;
        }
    }

    private static EffectRecipe ParseEffect(RecipeObject root)
    {
        double volume = root.Number("volume", 0.8, 0, 1);
        JsonElement list = root.Required("layers");
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw RecipeObject.Error("layers", "expected a list of one or more layers [ { ... } ]");
        var layers = new EffectLayer[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            var layer = new RecipeObject(item, $"layers[{i}]");
            layers[i++] = ParseLayer(layer);
            // ParseLayer and ParseInstrument both read from this same object, so the check waits
            // until both have recorded their names.
            layer.RejectUnknownFields();
        }
        return new EffectRecipe(volume, layers);
    }

    private static EffectLayer ParseLayer(RecipeObject layer)
    {
        Instrument instrument = ParseInstrument(layer);
        // An empty array marks an unpitched layer, which the renderer plays as a single noise
        // note. "pitch" and "to" are not read for noise, so writing either one there is an unknown
        // field.
        double[] frequencies = [];
        double sweepRatio = 1;
        if (instrument.Wave != Waveform.Noise)
        {
            frequencies = ParsePitches(layer.Required("pitch"), layer.FieldPath("pitch"));
            if (layer.TryGet("to", out JsonElement to))
            {
                if (instrument.Wave == Waveform.Pluck)
                    throw RecipeObject.Error(layer.FieldPath("to"), "a pluck cannot sweep; leave \"to\" out");
                double[] target = ParsePitches(to, layer.FieldPath("to"));
                if (target.Length != 1)
                    throw RecipeObject.Error(layer.FieldPath("to"), "sweep towards a single pitch; a chord sweeps as a whole");
                // The first note sets the ratio and the renderer applies it to every note of the
                // chord. With [C4, E4] towards C5 the ratio is 2, so E4 rises to E5. The divisor
                // is above zero because ParsePitches returns at least one positive frequency.
                sweepRatio = target[0] / frequencies[0];
            }
        }
        double start = layer.Number("start", 0, 0, MaxEffectSeconds);
        double duration = layer.RequiredNumber("duration", 0.001, MaxEffectSeconds);
        double strum = layer.Number("strum", 0, 0, 1);
        double volume = layer.Number("volume", 1, 0, 1);
        // The last chord note starts latest and so sets the end. Three notes with start 0.5, strum
        // 0.1, duration 1 and release 0.15 end at 0.5 + 0.2 + 1 + 0.15 = 1.85 s. Math.Max stops a
        // noise layer, with no frequencies, from subtracting one strum.
        double end = start + strum * Math.Max(0, frequencies.Length - 1) + duration + instrument.Envelope.Release;
        if (end > MaxEffectSeconds)
            throw RecipeObject.Error(layer.Path, $"ends after {end:0.##} s; an effect lasts at most {MaxEffectSeconds} s");
        return new EffectLayer(instrument, frequencies, sweepRatio, start, duration, strum, volume);
    }

    /// <summary>Reads the instrument fields: wave, envelope, filter, vibrato and brightness.</summary>
    private static Instrument ParseInstrument(RecipeObject o)
    {
        Waveform wave = o.Choice<Waveform>("wave", null,
            ("sine", Waveform.Sine), ("triangle", Waveform.Triangle), ("square", Waveform.Square),
            ("saw", Waveform.Saw), ("noise", Waveform.Noise), ("pluck", Waveform.Pluck));

        // These values also serve as the fallbacks below, so an envelope that gives only "attack"
        // keeps the other three.
        var envelope = new Envelope(0.01, 0.1, 0.7, 0.15);
        RecipeObject? env = o.Child("envelope");
        if (env is not null)
        {
            envelope = new Envelope(
                env.Number("attack", envelope.Attack, 0, 5),
                env.Number("decay", envelope.Decay, 0, 10),
                env.Number("sustain", envelope.Sustain, 0, 1),
                env.Number("release", envelope.Release, 0, 10));
            env.RejectUnknownFields();
        }

        // Null is meaningful to the renderer: it then applies its own low-pass to square and saw
        // waves, which a filter given here replaces.
        FilterSettings? filter = null;
        RecipeObject? f = o.Child("filter");
        if (f is not null)
        {
            FilterType type = f.Choice<FilterType>("type", FilterType.Lowpass,
                ("lowpass", FilterType.Lowpass), ("bandpass", FilterType.Bandpass), ("highpass", FilterType.Highpass));
            double cutoff = f.RequiredNumber("cutoff", 20, 18000);
            // Without "to" the cutoff glides to itself, which the renderer treats as a fixed
            // filter. The lower limit of 20 also keeps its CutoffTo / Cutoff ratio finite.
            filter = new FilterSettings(type, cutoff, f.Number("to", cutoff, 20, 18000), f.Number("resonance", 0.7, 0.5, 10));
            f.RejectUnknownFields();
        }

        // Zero rate and depth mean no vibrato. An empty "vibrato" object does switch it on, with
        // rate 5 and depth 0.2.
        double rate = 0;
        double depth = 0;
        RecipeObject? v = o.Child("vibrato");
        if (v is not null)
        {
            rate = v.Number("rate", 5, 0, 20);
            depth = v.Number("depth", 0.2, 0, 2);
            v.RejectUnknownFields();
        }

        // Accepted with every wave, though only the pluck's starting noise is shaped by it.
        double brightness = o.Number("brightness", 0.5, 0, 1);
        return new Instrument(wave, envelope, filter, rate, depth, brightness);
    }

    /// <summary>A note name ("C5"), a frequency in Hz (523.25), or a list of either for a chord.</summary>
    private static double[] ParsePitches(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return [ParsePitch(value, path)];
        if (value.GetArrayLength() == 0)
            throw RecipeObject.Error(path, "an empty chord");
        var result = new double[value.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            result[i] = ParsePitch(item, $"{path}[{i}]");
            i++;
        }
        return result;
    }

    private static double ParsePitch(JsonElement value, string path)
    {
        // The range applies to frequencies written as numbers. Note names are bounded by their
        // octave instead, so "C0", about 16.35 Hz, is accepted while the number 16.35 is not.
        if (value.ValueKind == JsonValueKind.Number)
            return RecipeObject.CheckNumber(value, path, 20, 12000);
        if (value.ValueKind == JsonValueKind.String && Pitch.TryParse(value.GetString(), out double frequency))
            return frequency;
        throw RecipeObject.Error(path,
            $"expected a note like \"C5\" or \"F#3\" or a frequency in Hz, found {RecipeObject.Describe(value)}");
    }

    private static MusicRecipe ParseMusic(RecipeObject root)
    {
        double tempo = root.RequiredNumber("tempo", 40, 200);
        int beatsPerBar = root.Integer("beatsPerBar", 4, 1, 12);
        double volume = root.Number("volume", 0.8, 0, 1);
        // The fallback 0 lies outside the allowed 1 to 64, so it can only mean that "bars" was
        // left out and the length follows from the voices.
        int bars = root.Integer("bars", 0, 1, 64);
        JsonElement list = root.Required("voices");
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw RecipeObject.Error("voices", "expected a list of one or more voices [ { ... } ]");

        var voices = new MusicVoice[list.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            var o = new RecipeObject(item, $"voices[{i}]");
            string name = o.Text("name", $"voice {i + 1}");
            RecipeObject instrumentObject = o.Child("instrument")
                ?? throw RecipeObject.Error(o.Path, "the field \"instrument\" is missing");
            Instrument instrument = ParseInstrument(instrumentObject);
            instrumentObject.RejectUnknownFields();
            double voiceVolume = o.Number("volume", 1, 0, 1);
            double gate = o.Number("gate", 0.9, 0.05, 1);
            string notes = ReadNotes(o);
            // The bar length is needed to check the "|" marks. The tick count is above zero,
            // because a pattern without events throws and each event has a positive length, so the
            // divisions by PatternTicks below are sound.
            NoteEvent[] events = NoteNotation.Parse(notes, beatsPerBar, o.FieldPath("notes"), out int ticks);
            CheckPitched(events, instrument.Wave == Waveform.Noise, o.FieldPath("notes"));
            o.RejectUnknownFields();
            voices[i++] = new MusicVoice(name, instrument, voiceVolume, gate, events, ticks);
        }

        int barTicks = beatsPerBar * NoteNotation.TicksPerBeat;
        int longest = voices.Max(v => v.PatternTicks);
        // Without "bars", the longest pattern is rounded up to whole bars. With 4 beats a bar is
        // 192 ticks, so a 96-tick pattern gives (96 + 191) / 192 = 1 bar, a loop of 192.
        int loopTicks = bars > 0 ? bars * barTicks : (longest + barTicks - 1) / barTicks * barTicks;
        foreach (MusicVoice v in voices)
        {
            // The renderer repeats a pattern LoopTicks / PatternTicks times in integer division,
            // so a remainder would leave a silent gap. In a 192-tick loop 96 fits twice, but 144
            // leaves 48 over. A pattern longer than the loop fails here too.
            if (loopTicks % v.PatternTicks != 0)
                throw new SoundRecipeException(
                    $"voice \"{v.Name}\" lasts {NoteNotation.FormatBeats(v.PatternTicks)} beats, which does not fill the " +
                    $"{NoteNotation.FormatBeats(loopTicks)}-beat loop a whole number of times");
        }
        // Ticks become beats, then seconds: 768 ticks are 16 beats, which at tempo 120 last 8 s.
        double seconds = loopTicks / (double)NoteNotation.TicksPerBeat * 60 / tempo;
        if (seconds > MaxLoopSeconds)
            throw new SoundRecipeException($"the loop lasts {seconds:0.#} s; music loops last at most {MaxLoopSeconds} s");
        return new MusicRecipe(tempo, beatsPerBar, loopTicks, volume, voices);
    }

    /// <summary>Noise plays hits (x) and nothing else; every other wave needs pitches.</summary>
    private static void CheckPitched(NoteEvent[] events, bool noise, string path)
    {
        for (int i = 0; i < events.Length; i++)
        {
            double[] f = events[i].Frequencies;
            // Rests suit both kinds of voice. They still count in the note number, which matches
            // the numbering in NoteNotation's errors.
            if (f.Length == 0)
                continue;
            // NoteNotation writes a hit as the single frequency 0. Pitch only yields values above
            // zero, so the exact comparison cannot mistake a note for a hit.
            bool hit = f.Length == 1 && f[0] == 0;
            if (noise && !hit)
                throw RecipeObject.Error(path, $"note {i + 1}: a noise voice plays hits, written x, not pitches");
            if (!noise && Array.IndexOf(f, 0.0) >= 0)
                throw RecipeObject.Error(path, $"note {i + 1}: x (a hit without pitch) is only for noise voices");
        }
    }

    /// <summary>Notes are one string, or a list of strings read one after another (one line per bar or phrase).</summary>
    private static string ReadNotes(RecipeObject o)
    {
        JsonElement value = o.Required("notes");
        string path = o.FieldPath("notes");
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        if (value.ValueKind != JsonValueKind.Array)
            throw RecipeObject.Error(path, $"expected a string of notes or a list of them, found {RecipeObject.Describe(value)}");
        var parts = new List<string>();
        foreach (JsonElement line in value.EnumerateArray())
        {
            if (line.ValueKind != JsonValueKind.String)
                throw RecipeObject.Error(path, $"every line of notes is a string, found {RecipeObject.Describe(line)}");
            parts.Add(line.GetString()!);
        }
        // The comma ends the last event of each line. A line may also end in "," or "|" itself,
        // since NoteNotation skips the empty piece between separators. An empty list gives an
        // empty string, which it refuses as having no notes.
        return string.Join(",", parts);
    }
}
