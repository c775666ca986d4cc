namespace Tapville.Game.Data;

using System.Text.Json;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Reads state tables: each call opens the named table afresh through <see cref="GameResources"/>. Rows
/// are "id|scene|" followed by seven JSON arrays. A row that is tested but lacks the tested column, or a
/// matching row that cannot be built (too few columns, a cell that is not the JSON array it should be), is
/// skipped with an error line.
/// </summary>
public sealed class CStateLoader : Component
{
    private const int ColumnCount = 9;

    /// <summary>The list the most recent <see cref="getStateDataByCategory"/> returned.</summary>
    public static List<DState> state { get; private set; } = new();

    /// <summary>Every row whose scene column equals <paramref name="category"/>, in file order; also kept in <see cref="state"/>.</summary>
    public static List<DState> getStateDataByCategory(string fileName, string category)
    {
        var found = new List<DState>();
        state = found;
        Read(fileName, category, byId: false, found);
        return found;
    }

    /// <summary>The first row whose id column equals <paramref name="id"/>, or null. <see cref="state"/> is left alone.</summary>
    public static DState? getStateDataById(string fileName, string id)
    {
        var found = new List<DState>(1);
        Read(fileName, id, byId: true, found);
        return found.Count > 0 ? found[0] : null;
    }

    private static void Read(string fileName, string key, bool byId, List<DState> into)
    {
        ErrorLog log = GameResources.Log;
        try
        {
            if (key is null || !GameResources.TryLoad(fileName, out string text))
                return;
            var cells = new JsonCells();
            Span<Range> columns = stackalloc Range[ColumnCount + 1];
            var lines = new TableLines(text);
            while (lines.MoveNext())
            {
                ReadOnlySpan<char> line = lines.Current;
                int count = TableLines.SplitColumns(line, columns);
                int tested = byId ? 0 : 1;
                if (count <= tested)
                {
                    TableFault.Write(log, fileName, lines.LineNumber, count, $"the row has {count} column(s) where {ColumnCount} are needed; the row is skipped");
                    continue;
                }
                if (!line[columns[tested]].SequenceEqual(key))
                    continue;
                DState? row = Build(fileName, line, columns, count, lines.LineNumber, cells, log);
                if (row is null)
                    continue;
                into.Add(row);
                if (byId)
                    return;
            }
        }
        catch (Exception e)
        {
            log.Write($"Table \"{fileName}\" could not be read", e);
        }
    }

    private static DState? Build(string table, ReadOnlySpan<char> line, Span<Range> c, int count, int lineNumber, JsonCells cells, ErrorLog log)
    {
        if (count < ColumnCount)
        {
            TableFault.Write(log, table, lineNumber, count, $"the row has {count} columns where {ColumnCount} are needed; the row is skipped");
            return null;
        }
        var row = new DState { id = new string(line[c[0]]), scene = new string(line[c[1]]) };
        int column = 2;
        try
        {
            if (Floats(cells, line[c[column = 2]], row.transitionDuration)
                && Bools(cells, line[c[column = 3]], row.isSpriteTransition)
                && Ints(cells, line[c[column = 4]], row.spriteTransitionNo)
                && Bools(cells, line[c[column = 5]], row.isRotationTransition)
                && Floats(cells, line[c[column = 6]], row.rotationTransitionValue)
                && Bools(cells, line[c[column = 7]], row.isScaleTransition)
                && Floats(cells, line[c[column = 8]], row.scaleTransitionValue))
                return row;
            TableFault.Write(log, table, lineNumber, column, cells.Error + "; the row is skipped");
        }
        catch (JsonException e)
        {
            TableFault.Write(log, table, lineNumber, column, TableFault.NotJson(e) + "; the row is skipped");
        }
        return null;
    }

    private static bool Floats(JsonCells cells, ReadOnlySpan<char> cell, List<float> into)
    {
        if (!cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int i = 0; JsonCells.Next(ref r); i++)
        {
            if (!cells.ToFloat(ref r, out float value, i))
                return false;
            into.Add(value);
        }
        JsonCells.Close(ref r);
        return true;
    }

    private static bool Bools(JsonCells cells, ReadOnlySpan<char> cell, List<bool> into)
    {
        if (!cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int i = 0; JsonCells.Next(ref r); i++)
        {
            if (!cells.ToBool(ref r, out bool value, i))
                return false;
            into.Add(value);
        }
        JsonCells.Close(ref r);
        return true;
    }

    private static bool Ints(JsonCells cells, ReadOnlySpan<char> cell, List<int> into)
    {
        if (!cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int i = 0; JsonCells.Next(ref r); i++)
        {
            if (!cells.ToInt(ref r, out int value, i))
                return false;
            into.Add(value);
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>Back to an empty <see cref="state"/>; tests call this when they finish.</summary>
    internal static void ResetForTests() => state = new List<DState>();
}
