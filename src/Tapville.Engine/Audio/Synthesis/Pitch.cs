namespace Tapville.Engine.Audio.Synthesis;

/// <summary>Note names in scientific pitch notation: a letter A–G, an optional # or b, an octave 0–8 (A4 = 440 Hz).</summary>
internal static class Pitch
{
    private static readonly int[] LetterSemitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    public static bool TryParse(ReadOnlySpan<char> text, out double frequency)
    {
        frequency = 0;
        if (text.Length < 2 || text[0] < 'A' || text[0] > 'G')
            return false;
        int semitone = LetterSemitones[text[0] - 'A'];
        int i = 1;
        if (text[i] == '#')
        {
            semitone++;
            i++;
        }
        else if (text[i] == 'b')
        {
            semitone--;
            i++;
        }
        if (i != text.Length - 1 || text[i] < '0' || text[i] > '8')
            return false;
        int midi = 12 * (text[i] - '0' + 1) + semitone;
        frequency = 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
        return true;
    }
}
