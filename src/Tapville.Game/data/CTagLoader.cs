namespace Tapville.Game.Data;

using System.Globalization;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Reads tag tables: each call opens the named table afresh through <see cref="GameResources"/>. Rows are
/// "id|scene|name|flag"; a row is inactive when its flag is exactly "0" (so "00" is active, with flag 0).
/// A row with fewer than four columns, or a returned row whose flag is not a decimal integer, is skipped
/// with an error line.
/// </summary>
public sealed class CTagLoader : Component
{
    private const int ColumnCount = 4;

    private enum Match
    {
        All,
        Category,
        Id,
    }

    /// <summary>Every row of scene <paramref name="category"/> that is active or <paramref name="includeInactive"/>, in file order.</summary>
    public static List<DTag> getTagDataByCategory(string fileName, string category, bool includeInactive)
    {
        var found = new List<DTag>();
        Read(fileName, Match.Category, category, includeInactive, found);
        return found;
    }

    /// <summary>The first row with id <paramref name="id"/> that is active or <paramref name="includeInactive"/>, or null; null at once for an empty id.</summary>
    public static DTag? getTagDataById(string fileName, string id, bool includeInactive)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        var found = new List<DTag>(1);
        Read(fileName, Match.Id, id, includeInactive, found);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Every row that is active or <paramref name="includeInactive"/>, in file order.</summary>
    public static List<DTag> getTagDataAll(string fileName, bool includeInactive)
    {
        var found = new List<DTag>();
        Read(fileName, Match.All, "", includeInactive, found);
        return found;
    }

    private static void Read(string fileName, Match match, string key, bool includeInactive, List<DTag> into)
    {
        ErrorLog log = GameResources.Log;
        try
        {
            if (key is null || !GameResources.TryLoad(fileName, out string text))
                return;
            Span<Range> c = stackalloc Range[ColumnCount + 1];
            var lines = new TableLines(text);
            while (lines.MoveNext())
            {
                ReadOnlySpan<char> line = lines.Current;
                int count = TableLines.SplitColumns(line, c);
                if (count < ColumnCount)
                {
                    TableFault.Write(log, fileName, lines.LineNumber, count,
                        $"the row has {count} column(s) where {ColumnCount} are needed; the row is skipped");
                    continue;
                }
                if ((match == Match.Category && !line[c[1]].SequenceEqual(key))
                    || (match == Match.Id && !line[c[0]].SequenceEqual(key)))
                    continue;
                ReadOnlySpan<char> flag = line[c[3]];
                if (!includeInactive && flag.SequenceEqual("0"))
                    continue;
                if (!int.TryParse(flag, NumberStyles.Integer, CultureInfo.InvariantCulture, out int activeFlag))
                {
                    TableFault.Write(log, fileName, lines.LineNumber, 3,
                        $"{TableFault.Quote(flag)} is not a decimal integer; the row is skipped");
                    continue;
                }
                into.Add(new DTag
                {
                    id = new string(line[c[0]]),
                    scene = new string(line[c[1]]),
                    name = new string(line[c[2]]),
                    activeFlag = activeFlag,
                });
                if (match == Match.Id)
                    return;
            }
        }
        catch (Exception e)
        {
            log.Write($"Table \"{fileName}\" could not be read", e);
        }
    }
}
