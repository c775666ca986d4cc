/*
 * Fuzzes the object and constant table loaders with seeded random damage. Each test first loads
 * its clean table as a reference, then hands a check to ForEachCopy, which damages a fresh copy of
 * the lines, marks in a bool array which lines differ from the clean ones, and runs the check.
 * Damage alters lines in place and adds no line ends, so index i stays table line i + 1
 * throughout. One TablesWorld serves every load of a test, so its log is cleared before each copy.
 */
namespace Tapville.Game.Tests.Data;

using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tapville.Game.Data;
using Xunit.Sdk;

/// <summary>
/// Thousands of damaged copies of realistic tables: characters dropped, doubled or swapped, columns cut,
/// cells replaced by random JSON. No fault may escape a load, every error line must point at a damaged
/// line, and every undamaged line must load as it did in the clean table.
/// </summary>
[Collection("GameStatics")]
public sealed partial class MutatedTableTests : IDisposable
{
    /// <summary>
    /// Each test runs this many copies, with seeds 52000 to 61999, one seed per copy.
    /// </summary>
    private const int Copies = 10_000;
    private const int FirstSeed = 52_000;

    private const string Constants = Fixtures.BuildingFixture.DefaultConstants;

    /// <summary>
    /// The row's data sits in public fields, which System.Text.Json leaves out by default; without
    /// this option the row comparison would miss them.
    /// </summary>
    private static readonly JsonSerializerOptions AllFields = new() { IncludeFields = true };
    private static readonly string[] LineEnds = ["\n", "\r\n", "\r"];

    private readonly TablesWorld _world = new();

    public void Dispose() => _world.Dispose();

    [GeneratedRegex("""^Table "(?:Park|Constants)", line (\d+), column \d+: .+""")]
    private static partial Regex ErrorLine();

    [Fact]
    public void Damaged_object_tables_keep_every_undamaged_row()
    {
        string[] clean = File.ReadAllLines(ObjectRows.FixturePath("Greenpark.txt")).Where(l => l.Length > 0).ToArray();
        // Rows are turned into strings at once, so later loads through the same world cannot
        // change the reference.
        var reference = _world.LoadObjects(string.Join("\n", clean), "Park")
            .ToDictionary(kv => kv.Key, kv => JsonSerializer.Serialize(kv.Value, AllFields));
        // Equal counts prove that each clean line loads and has a guid of its own; otherwise a
        // later lookup could fail without any damage.
        Assert.Equal(clean.Length, reference.Count);

        ForEachCopy(clean, 22, (seed, rng, lines, touched) =>
        {
            var rows = _world.LoadObjects(string.Join(LineEnds[rng.Next(3)], lines), "Park");
            CheckErrorLines(touched);
            for (int i = 0; i < clean.Length; i++)
            {
                if (touched[i])
                    continue;
                string guid = clean[i][..clean[i].IndexOf('|')];
                Assert.True(rows.TryGetValue(guid, out DObject? row), $"row {guid} of line {i + 1} did not load");
                // The row found under this guid may stem from another line, which is allowed only
                // for a damaged line further up.
                if (row!.LineNumber != i + 1)
                {
                    // A damaged line above may have come to carry the same guid; the first row of a guid wins.
                    Assert.True(row.LineNumber < i + 1 && touched[row.LineNumber - 1], $"guid {guid} came from line {row.LineNumber}");
                    continue;
                }
                // Full comparison is done for about one row in four, drawn from the copy's own
                // generator so that a seed repeats the same choices.
                if (rng.Next(4) == 0)
                    Assert.Equal(reference[guid], JsonSerializer.Serialize(row, AllFields));
            }
        });
    }

    [Fact]
    public void Damaged_constant_tables_keep_every_undamaged_line()
    {
        string[] clean = Constants.ReplaceLineEndings("\n").Split('\n');
        // The copy keeps the clean values apart from whatever later loads do to the returned map.
        var reference = new Dictionary<string, float>(_world.LoadConstants(Constants));
        Assert.Equal(clean.Length, reference.Count);

        ForEachCopy(clean, 2, (seed, rng, lines, touched) =>
        {
            var map = _world.LoadConstants(string.Join(LineEnds[rng.Next(3)], lines));
            CheckErrorLines(touched);
            for (int i = 0; i < clean.Length; i++)
            {
                if (touched[i])
                    continue;
                string name = clean[i][..clean[i].IndexOf('|')];
                // A damaged line above may have come to carry the same name; the first value of a name wins.
                bool claimedAbove = Enumerable.Range(0, i).Any(k => touched[k] && lines[k].Split('|')[0] == name);
                // Exact float equality is right here, since both values are parsed from the same
                // text.
                if (!claimedAbove)
                    Assert.True(map.TryGetValue(name, out float value) && value == reference[name], $"{name} of line {i + 1} did not load");
            }
        });
    }

    /// <summary>Every error line is well-formed and names a damaged line; none tells of a fault that got loose.</summary>
    private void CheckErrorLines(bool[] touched)
    {
        foreach (string line in _world.Log)
        {
            Match m = ErrorLine().Match(line);
            Assert.True(m.Success, $"unexpected error line: {line}");
            Assert.DoesNotContain("unexpected fault", line);
            int number = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(touched[number - 1], $"an undamaged line was reported: {line}");
        }
    }

    private void ForEachCopy(string[] clean, int columns, Action<int, Random, string[], bool[]> check)
    {
        for (int copy = 0; copy < Copies; copy++)
        {
            int seed = FirstSeed + copy;
            var rng = new Random(seed);
            string[] lines = (string[])clean.Clone();
            bool[] touched = new bool[lines.Length];
            // One to three damages are dealt out, and several may hit the same line.
            for (int n = rng.Next(1, 4); n > 0; n--)
            {
                int i = rng.Next(lines.Length);
                lines[i] = Damage(rng, lines[i], columns);
                // Comparing with the clean line, not just setting true, matters: swapping two
                // equal characters changes nothing, and a second damage can undo the first. Such a
                // line must still load.
                touched[i] = lines[i] != clean[i];
            }
            _world.Host.Log.Clear();
            try
            {
                check(seed, rng, lines, touched);
            }
            catch (Exception e)
            {
                // Failed assertions and faults thrown by the load both end up here, so the message
                // carries the seed, the damaged lines and the log needed to replay the copy.
                throw new XunitException($"seed {seed}: {e.Message}\n{string.Join("\n", lines)}\n{string.Join("\n", _world.Log)}");
            }
        }
    }

    private static string Damage(Random rng, string line, int columns)
    {
        if (line.Length == 0)
            return line;
        int at = rng.Next(line.Length);
        switch (rng.Next(5))
        {
            case 0:
                return line.Remove(at, 1);
            case 1:
                return line.Insert(at, line[at].ToString());
            case 2:
                // At the last character there is no neighbour to swap with, so that character is
                // dropped instead.
                return at + 1 < line.Length ? $"{line[..at]}{line[at + 1]}{line[at]}{line[(at + 2)..]}" : line[..at];
            case 3:
                // Keeps 0 to columns - 1 cells, so a full row comes out short; 0 leaves an empty
                // line that still holds its line number.
                return string.Join('|', line.Split('|').Take(rng.Next(columns)));
            default:
                string[] cells = line.Split('|');
                // An earlier damage may have left fewer cells than columns; Split gives at least
                // one, so the index is valid.
                cells[rng.Next(Math.Min(columns, cells.Length))] = RandomJson(rng, 3);
                return string.Join('|', cells);
        }
    }

    /// <summary>A random JSON value, or now and then a broken fragment of one.</summary>
    private static string RandomJson(Random rng, int depth)
    {
        // At depth 0 only cases 0 to 8 can be drawn, which ends the recursion. Above that, 10 and
        // 11 both fall to the array case.
        switch (rng.Next(depth > 0 ? 12 : 9))
        {
            case 0: return "null";
            case 1: return rng.Next(2) == 0 ? "true" : "false";
            case 2: return rng.Next(-3, 40).ToString(CultureInfo.InvariantCulture);
            case 3: return (rng.NextDouble() * 20 - 10).ToString("R", CultureInfo.InvariantCulture);
            case 4: return new[] { "1e999", "-0", "2.0", "1E2", "99999999999", "0.5e-3" }[rng.Next(6)];
            case 5: return JsonSerializer.Serialize(RandomText(rng));
            case 6: return new[] { "[", "]", "[[", "{", "\"", "nul", "[1,]", "", " ", "[]x" }[rng.Next(10)];
            case 7: return "\"greenpark.apple.1\"";
            case 8: return "[]";
            case 9: return "{\"a\":" + RandomJson(rng, depth - 1) + "}";
            default:
                var sb = new StringBuilder("[");
                for (int n = rng.Next(4); n > 0; n--)
                    sb.Append(RandomJson(rng, depth - 1)).Append(n > 1 ? "," : "");
                return sb.Append(']').ToString();
        }
    }

    private static string RandomText(Random rng)
    {
        const string Chars = "abcXYZ019 _.-|\"\\é🍎";
        var sb = new StringBuilder();
        // Indexing goes by UTF-16 unit, so half of the emoji's surrogate pair can be picked alone.
        // A '|' survives serializing and adds a column separator inside the cell.
        for (int n = rng.Next(6); n > 0; n--)
            sb.Append(Chars[rng.Next(Chars.Length)]);
        return sb.ToString();
    }
}
