/*
 * Turns a valid text, typically JSON, into a broken or odd variant for tests. Damage applies one
 * to three random edits in turn, each working on the result of the one before, and DamageOnce
 * picks the kind of edit. Edits that replace a value find its bounds by scanning the raw text, not
 * by parsing, so input that is already broken is accepted. All randomness comes from the caller's
 * Random, so adding or reordering draws changes what a given seed produces.
 */
namespace Tapville.Testing;

using System.Globalization;
using System.Text;

/// <summary>
/// Seeded damage to a text file: characters dropped, doubled or swapped, lines cut, and values replaced by
/// random JSON of other kinds, huge numbers, deep nesting, long strings, NaN-like text and escaping paths.
/// </summary>
internal static class TextDamage
{
    /// <summary>
    /// Entries are pasted in verbatim, so strings carry their own quotes, and bare fragments such
    /// as [ or tru break the syntax around them.
    /// </summary>
    private static readonly string[] Oddities =
    [
        "NaN", "\"NaN\"", "Infinity", "-Infinity", "\"-Infinity\"", "1e999", "-1e999", "1e308", "-0", "99999999999999999999",
        "2147483648", "-2147483649", "1e-400", "0.0000001", "\"../../etc/passwd\"", "\"../secret\"", "\"/abs/path\"",
        "\"a/b/c/d\"", "\"..\"", "\"\\\\server\\\\x\"", "\"C:\\\\x\"", "\"\"", "\" \"", "\"\\u0000\"", "null", "true", "false",
        "[]", "{}", "[null]", "{\"\":null}", "\"🍎é\"", "[", "]", "{", "}", ",", ":", "\"", "nul", "[1,]", "tru",
    ];

    /// <summary>One to three damages of <paramref name="text"/>.</summary>
    public static string Damage(Random rng, string text)
    {
        for (int n = rng.Next(1, 4); n > 0; n--)
            text = DamageOnce(rng, text);
        return text;
    }

    private static string DamageOnce(Random rng, string text)
    {
        // An earlier edit may have removed everything; the cases below need at least one character
        // to index.
        if (text.Length == 0)
            return RandomValue(rng, 3);
        int at = rng.Next(text.Length);
        // Draws 5 and 6 both reach the default, so value replacement gets two chances in seven.
        switch (rng.Next(7))
        {
            case 0:
                return text.Remove(at, 1);
            case 1:
                return text.Insert(at, text[at].ToString());
            case 2:
                // The last character has no neighbour to swap with, so it is dropped instead.
                return at + 1 < text.Length ? $"{text[..at]}{text[at + 1]}{text[at]}{text[(at + 2)..]}" : text[..at];
            case 3:
            {
                // Cut a line: drop it, or end it early.
                string[] lines = text.Split('\n');
                int i = rng.Next(lines.Length);
                var kept = lines.ToList();
                if (rng.Next(2) == 0)
                    kept.RemoveAt(i);
                else
                    kept[i] = kept[i][..rng.Next(kept[i].Length + 1)];
                return string.Join('\n', kept);
            }
            case 4:
                return text[..at];
            default:
                return ReplaceValue(rng, text);
        }
    }

    /// <summary>Replaces one string, number or literal that follows ':', ',' or '[' with a random value.</summary>
    private static string ReplaceValue(Random rng, string text)
    {
        // A try fails when no mark follows the random position or no scalar follows the mark;
        // after 20 failures the text comes back unchanged.
        for (int tries = 0; tries < 20; tries++)
        {
            int at = rng.Next(text.Length);
            int mark = text.IndexOfAny([':', ',', '['], at);
            if (mark < 0)
                continue;
            int start = mark + 1;
            while (start < text.Length && char.IsWhiteSpace(text[start]))
                start++;
            if (start >= text.Length)
                continue;
            int end = ScalarEnd(text, start);
            // An empty span means an object, an array or an unterminated string starts here.
            if (end <= start)
                continue;
            return text[..start] + RandomValue(rng, 3) + text[end..];
        }
        return text;
    }

    /// <summary>
    /// Returns the index just past the scalar, or start itself if there is none. For "a\"b"
    /// starting at 0, the backslash at 2 skips the quote at 3, and the quote at 5 gives 6.
    /// </summary>
    private static int ScalarEnd(string text, int start)
    {
        if (text[start] == '"')
        {
            for (int i = start + 1; i < text.Length; i++)
            {
                if (text[i] == '\\')
                    i++;
                else if (text[i] == '"')
                    return i + 1;
            }
            return start;
        }
        int e = start;
        while (e < text.Length && (char.IsLetterOrDigit(text[e]) || text[e] is '-' or '+' or '.'))
            e++;
        return e;
    }

    /// <summary>A random JSON value, or now and then something only like one.</summary>
    public static string RandomValue(Random rng, int depth)
    {
        // At depth 0 only cases 0 to 6 can be drawn, which leaves out the recursive ones and ends
        // the recursion.
        switch (rng.Next(depth > 0 ? 10 : 7))
        {
            case 0:
            case 1:
                return Oddities[rng.Next(Oddities.Length)];
            case 2:
                return rng.Next(-5, 50).ToString(CultureInfo.InvariantCulture);
            case 3:
                return (rng.NextDouble() * 2000 - 1000).ToString("R", CultureInfo.InvariantCulture);
            case 4:
                // Repeats one character 0 to 7 times, or 5000 times.
                return "\"" + new string("ab/.é"[rng.Next(5)], rng.Next(2) == 0 ? rng.Next(8) : 5000) + "\"";
            case 5:
                return Nest(rng.Next(2) == 0 ? "[" : "{\"a\":", rng.Next(2) == 0 ? rng.Next(1, 5) : 2000);
            case 6:
                return "\"greenpark/apple\"";
            case 7:
                return "{\"x\":" + RandomValue(rng, depth - 1) + "}";
            default:
                var sb = new StringBuilder("[");
                // Builds zero to three elements; n counts down, so the last one (n = 1) gets no
                // comma.
                for (int n = rng.Next(4); n > 0; n--)
                    sb.Append(RandomValue(rng, depth - 1)).Append(n > 1 ? "," : "");
                return sb.Append(']').ToString();
        }
    }

    /// <summary>
    /// Closes every level it opens: two levels of [ give [[1]].
    /// </summary>
    private static string Nest(string open, int levels)
    {
        string close = open == "[" ? "]" : "}";
        return string.Concat(Enumerable.Repeat(open, levels)) + "1" + string.Concat(Enumerable.Repeat(close, levels));
    }
}
