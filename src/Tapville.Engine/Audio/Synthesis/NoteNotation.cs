namespace Tapville.Engine.Audio.Synthesis;

/// <summary>
/// Reads a voice's notes: events separated by commas, each a pitch (<c>C4</c>), a chord (<c>[C4 E4 G4]</c>)
/// a rest (<c>r</c>) or an unpitched hit for noise voices (<c>x</c>), followed by a length. A length is w, h, q, e or s (whole to sixteenth, a quarter is one
/// beat), with "." for dotted and "t" for triplet, joined with "+" to tie; when left out the previous length holds.
/// A "|" separates events like a comma and must fall on a bar boundary.
/// </summary>
internal static class NoteNotation
{
    public const int TicksPerBeat = 48;

    /// <summary>Parses <paramref name="notes"/>; throws <see cref="SoundRecipeException"/> naming <paramref name="path"/>.</summary>
    public static NoteEvent[] Parse(string notes, int beatsPerBar, string path, out int totalTicks)
    {
        var events = new List<NoteEvent>();
        int tick = 0;
        int lastLength = TicksPerBeat;
        int barTicks = beatsPerBar * TicksPerBeat;
        int start = 0;
        for (int i = 0; i <= notes.Length; i++)
        {
            char c = i < notes.Length ? notes[i] : ',';
            if (c != ',' && c != '|')
                continue;
            string text = notes[start..i].Trim();
            start = i + 1;
            if (text.Length > 0)
            {
                NoteEvent e = ParseEvent(text, tick, ref lastLength, path, events.Count + 1);
                events.Add(e);
                tick += e.LengthTicks;
            }
            if (c == '|' && tick % barTicks != 0)
                throw new SoundRecipeException(
                    $"{path}: the bar line after beat {FormatBeats(tick)} is not on a bar boundary ({beatsPerBar} beats per bar)");
        }
        if (events.Count == 0)
            throw new SoundRecipeException($"{path}: no notes");
        totalTicks = tick;
        return events.ToArray();
    }

    public static string FormatBeats(int ticks) =>
        (ticks / (double)TicksPerBeat).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static NoteEvent ParseEvent(string text, int tick, ref int lastLength, string path, int number)
    {
        string where = $"{path}: note {number} \"{text}\"";
        string pitchPart;
        string lengthPart;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 0)
                throw new SoundRecipeException($"{where}: a chord needs a closing ]");
            pitchPart = text[1..close];
            lengthPart = text[(close + 1)..].Trim();
        }
        else
        {
            int space = text.IndexOfAny([' ', '\t']);
            pitchPart = space < 0 ? text : text[..space];
            lengthPart = space < 0 ? "" : text[(space + 1)..].Trim();
        }

        double[] frequencies;
        if (text[0] != '[' && pitchPart == "r")
        {
            frequencies = [];
        }
        else if (text[0] != '[' && pitchPart == "x")
        {
            frequencies = [0];
        }
        else
        {
            string[] names = pitchPart.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0)
                throw new SoundRecipeException($"{where}: an empty chord");
            frequencies = new double[names.Length];
            for (int n = 0; n < names.Length; n++)
            {
                if (!Pitch.TryParse(names[n], out frequencies[n]))
                    throw new SoundRecipeException(
                        $"{where}: \"{names[n]}\" is not a note (write a letter A-G, optional # or b, and an octave 0-8, like C4 or F#3; r is a rest)");
            }
        }

        int length = lengthPart.Length == 0 ? lastLength : ParseLength(lengthPart, where);
        lastLength = length;
        return new NoteEvent(tick, length, frequencies);
    }

    private static int ParseLength(string text, string where)
    {
        int total = 0;
        foreach (string part in text.Split('+'))
        {
            string p = part.Trim();
            int ticks = p.Length == 0 ? 0 : p[0] switch
            {
                'w' => 4 * TicksPerBeat,
                'h' => 2 * TicksPerBeat,
                'q' => TicksPerBeat,
                'e' => TicksPerBeat / 2,
                's' => TicksPerBeat / 4,
                _ => 0,
            };
            bool valid = ticks > 0;
            for (int i = 1; valid && i < p.Length; i++)
            {
                if (p[i] == '.' && ticks % 2 == 0)
                    ticks += ticks / 2;
                else if (p[i] == 't' && ticks % 3 == 0)
                    ticks = ticks * 2 / 3;
                else
                    valid = false;
            }
            if (!valid)
                throw new SoundRecipeException(
                    $"{where}: \"{text}\" is not a length (use w, h, q, e or s, add . for dotted or t for triplet, join with + to tie)");
            total += ticks;
        }
        return total;
    }
}
