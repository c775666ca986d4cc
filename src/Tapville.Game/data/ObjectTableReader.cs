/*
 * Parses an object table and adds each good row to the caller's dictionary under its guid. Read
 * hands the lines one by one to ReadRow, which splits a line and lets Fill send each cell to the
 * parser for its shape. The parsers share one JsonCells: a false result means the reason is in its
 * Error, while malformed JSON arrives as an exception. _column tracks the cell in work, so ReadRow
 * can report either kind of fault at the right column.
 */
namespace Tapville.Game.Data;

using System.Globalization;
using System.Text.Json;
using Tapville.Engine.Services;

/// <summary>
/// Turns the text of an object table into <see cref="DObject"/> rows. A faulty row (too few columns, a cell
/// that is not the JSON it should be, a priority or capacity that is not a decimal integer, a guid already
/// loaded) is skipped with one error line naming table, line, column and fault; every other row still loads.
/// </summary>
internal sealed class ObjectTableReader
{
    /// <summary>
    /// Columns 0 to 3 are plain text, 16 and 17 decimal integers, the other sixteen JSON arrays.
    /// Fill addresses them by fixed index, so inserting a column means renumbering the ones after
    /// it.
    /// </summary>
    public const int ColumnCount = 22;

    /// <summary>
    /// Each Open overwrites its byte buffer, so a Utf8JsonReader from one cell must not be used
    /// once the next cell is opened. Error keeps its last text and has meaning only after a call
    /// returned false.
    /// </summary>
    private readonly JsonCells _cells = new();
    private readonly string _table;
    private readonly ErrorLog _log;
    private int _column;

    private ObjectTableReader(string table, ErrorLog log)
    {
        _table = table;
        _log = log;
    }

    /// <summary>Adds the rows of <paramref name="text"/> to <paramref name="into"/> in line order.</summary>
    public static void Read(string table, string text, ErrorLog log, OrderedDictionary<string, DObject> into)
    {
        var reader = new ObjectTableReader(table, log);
        // Allocated outside the loop because stackalloc memory is released only when the method
        // returns; each ReadRow call overwrites the ranges.
        Span<Range> columns = stackalloc Range[ColumnCount + 1];
        var lines = new TableLines(text);
        while (lines.MoveNext())
        {
            int lineNumber = lines.LineNumber;
            DObject? row = reader.ReadRow(lines.Current, columns, lineNumber);
            // Null means ReadRow has already logged the fault. A row with an empty guid is dropped
            // silently, but only after its cells were parsed, so a bad cell in it is still
            // reported.
            if (row is null || row.guid.Length == 0)
                continue;
            // Also finds rows that were in the dictionary before this call; the earlier row wins.
            // Add would throw on an existing key.
            if (into.TryGetValue(row.guid, out DObject? first))
            {
                TableFault.Write(log, table, lineNumber, 0,
                    $"guid {TableFault.Quote(row.guid)} was already loaded from line {first.LineNumber}; the row is skipped");
                continue;
            }
            into.Add(row.guid, row);
        }
    }

    private DObject? ReadRow(ReadOnlySpan<char> line, Span<Range> columns, int lineNumber)
    {
        // Without the reset, a fault thrown before the first At would be reported at the column
        // where the previous row stopped.
        _column = 0;
        try
        {
            int count = TableLines.SplitColumns(line, columns);
            // Passing count as the column points at the first missing one: a row of 5 columns has
            // 0 to 4, so the error line says column 5.
            if (count < ColumnCount)
                return Skip(lineNumber, count, $"the row has {count} columns where {ColumnCount} are needed");
            var row = new DObject { LineNumber = lineNumber };
            // Every false path in Fill goes through _cells.Fail, so Error belongs to this row. The
            // half-filled row is discarded, which is why parsers may add to its lists before a
            // cell is fully checked.
            if (Fill(row, line, columns))
                return row;
            return Skip(lineNumber, _column, _cells.Error);
        }
        catch (JsonException e)
        {
            // Comes from malformed text, or from Close on text behind the array. _cells.Error is
            // not set in this case, so the message is taken from the exception.
            return Skip(lineNumber, _column, TableFault.NotJson(e));
        }
        catch (Exception e)
        {
            // A last guard: whatever a row holds, the rest of the table must still load.
            return Skip(lineNumber, _column, $"unexpected fault {e.GetType().Name}: {e.Message}");
        }
    }

    private DObject? Skip(int lineNumber, int column, string what)
    {
        TableFault.Write(_log, _table, lineNumber, column, what + "; the row is skipped");
        return null;
    }

    private bool Fill(DObject row, ReadOnlySpan<char> line, Span<Range> c)
    {
        row.guid = new string(line[c[0]]);
        row.id = new string(line[c[1]]);
        row.name = new string(line[c[2]]);
        row.tag = new string(line[c[3]]);

        // The chain runs left to right and stops at the first false, so At records the column
        // before its parser starts. A fault in column 9 gives one error line for column 9, even if
        // column 12 is bad as well.
        return At(4) && Pairs(line[c[4]], row.touchDownSelectedType, row.touchDownDObjectGuid)
            && At(5) && Conditions(line[c[5]], row.touchDownConditionSelectedType, row.touchDownConditionVariableGuid,
                row.touchDownConditionEquation, row.touchDownConditionNumber)
            && At(6) && Actions(line[c[6]], row.touchDownActionFunction, row.touchDownActionParameter)
            && At(7) && Pairs(line[c[7]], row.touchMoveSelectedType, row.touchMoveDObjectGuid)
            && At(8) && Conditions(line[c[8]], row.touchMoveConditionSelectedType, row.touchMoveConditionVariableGuid,
                row.touchMoveConditionEquation, row.touchMoveConditionNumber)
            && At(9) && Requirements(line[c[9]], row.touchMoveCollideObjectSelectedType, row.touchMoveCollideObjectGuid)
            && At(10) && Requirements(line[c[10]], row.touchMoveUncollideObjectSelectedType, row.touchMoveUncollideObjectGuid)
            && At(11) && Triples(line[c[11]], row.touchMoveActionFunctionSelectedType, row.touchMoveActionFunction,
                row.touchMoveActionParameter)
            && At(12) && Pairs(line[c[12]], row.touchUpSelectedType, row.touchUpDObjectGuid)
            && At(13) && Conditions(line[c[13]], row.touchUpConditionSelectedType, row.touchUpConditionVariableGuid,
                row.touchUpConditionEquation, row.touchUpConditionNumber)
            && At(14) && Actions(line[c[14]], row.touchUpActionFunction, row.touchUpActionParameter)
            && At(15) && ContainerFlags(line[c[15]], row)
            && At(16) && Integer(line[c[16]], out row.containerPriority)
            && At(17) && Integer(line[c[17]], out row.containerCapacity)
            && At(18) && Pairs(line[c[18]], row.containerObjectSelectedType, row.containerDObjectGuid)
            && At(19) && Placements(line[c[19]], row)
            && At(20) && Conditions(line[c[20]], row.containerConditionSelectedType, row.containerConditionVariableGuid,
                row.containerConditionEquation, row.containerConditionNumber)
            && At(21) && Triples(line[c[21]], row.containerActionFunctionSelectedType, row.containerActionFunction,
                row.containerActionParameter);
    }

    /// <summary>
    /// The constant true lets this assignment sit inside the &amp;&amp; chain in Fill.
    /// </summary>
    private bool At(int column)
    {
        _column = column;
        return true;
    }

    private bool Integer(ReadOnlySpan<char> cell, out int value)
    {
        // Allows a leading sign and surrounding white space, so " -3 " gives -3. "3.0", "1,000",
        // an empty cell and 2147483648, one past the int range, all fail.
        if (int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        return _cells.Fail($"{TableFault.Quote(cell)} is not a decimal integer");
    }

    /// <summary>[[code, guid], ...]: one entry per element.</summary>
    private bool Pairs(ReadOnlySpan<char> cell, List<int> codes, List<string> guids)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int k = 0; JsonCells.Next(ref r); k++)
        {
            // Each call advances the reader, so their order is the order in the cell. The indices
            // only serve the message: [[5]] fails with "element [0][1] is missing".
            if (!_cells.ExpectArray(ref r, k)
                || !_cells.NextInt(ref r, out int code, k, 0)
                || !_cells.NextString(ref r, false, out string? guid, k, 1))
                return false;
            // Brings the reader to this entry's own ']'; otherwise the next Next would meet that
            // bracket and end the outer loop early. Further elements are ignored, so [3,"g",9]
            // reads as 3 and "g".
            JsonCells.SkipRest(ref r);
            // Added only once both values are read, so the two lists stay equal in length and
            // share the index k.
            codes.Add(code);
            guids.Add(guid!);
        }
        // Without this read, text behind the array, as in "[] x", would go unnoticed; with it the
        // row is rejected.
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>[[[value code, guid or null, comparison, number], ...], ...]: one inner list per entry.</summary>
    private bool Conditions(ReadOnlySpan<char> cell, List<List<int>> codes, List<List<string?>> guids,
        List<List<int>> equations, List<List<int>> numbers)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int k = 0; JsonCells.Next(ref r); k++)
        {
            if (!_cells.ExpectArray(ref r, k))
                return false;
            var codeList = new List<int>();
            var guidList = new List<string?>();
            var equationList = new List<int>();
            var numberList = new List<int>();
            // An entry without conditions skips this loop but still adds four empty lists below,
            // so k keeps meaning the same entry. [[[1,null,2,5]],[]] gives codes [[1],[]], guids
            // [[null],[]], equations [[2],[]] and numbers [[5],[]].
            for (int j = 0; JsonCells.Next(ref r); j++)
            {
                // The guid may be null but not absent: a condition that ends early fails as
                // missing.
                if (!_cells.ExpectArray(ref r, k, j)
                    || !_cells.NextInt(ref r, out int code, k, j, 0)
                    || !_cells.NextString(ref r, true, out string? guid, k, j, 1)
                    || !_cells.NextInt(ref r, out int equation, k, j, 2)
                    || !_cells.NextInt(ref r, out int number, k, j, 3))
                    return false;
                JsonCells.SkipRest(ref r);
                codeList.Add(code);
                guidList.Add(guid);
                equationList.Add(equation);
                numberList.Add(number);
            }
            codes.Add(codeList);
            guids.Add(guidList);
            equations.Add(equationList);
            numbers.Add(numberList);
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>[[[name, parameter], ...], ...]: one inner list per entry.</summary>
    private bool Actions(ReadOnlySpan<char> cell, List<List<string>> names, List<List<double>> parameters)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int k = 0; JsonCells.Next(ref r); k++)
        {
            if (!_cells.ExpectArray(ref r, k))
                return false;
            var nameList = new List<string>();
            var parameterList = new List<double>();
            for (int j = 0; JsonCells.Next(ref r); j++)
            {
                // The parameter must be finite: 10 is stored as a double, while 1e999 is refused
                // as out of range.
                if (!_cells.ExpectArray(ref r, k, j)
                    || !_cells.NextString(ref r, false, out string? actionName, k, j, 0)
                    || !_cells.NextDouble(ref r, out double parameter, k, j, 1))
                    return false;
                JsonCells.SkipRest(ref r);
                nameList.Add(actionName!);
                parameterList.Add(parameter);
            }
            names.Add(nameList);
            parameters.Add(parameterList);
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>[[[match kind, guid], ...], ...]: one inner list per entry.</summary>
    private bool Requirements(ReadOnlySpan<char> cell, List<List<int>> kinds, List<List<string>> guids)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int k = 0; JsonCells.Next(ref r); k++)
        {
            if (!_cells.ExpectArray(ref r, k))
                return false;
            var kindList = new List<int>();
            var guidList = new List<string>();
            for (int j = 0; JsonCells.Next(ref r); j++)
            {
                // Both levels of nesting are required: [[1,"g"]] fails at element [0][0], a number
                // where an array is needed.
                if (!_cells.ExpectArray(ref r, k, j)
                    || !_cells.NextInt(ref r, out int kind, k, j, 0)
                    || !_cells.NextString(ref r, false, out string? guid, k, j, 1))
                    return false;
                JsonCells.SkipRest(ref r);
                kindList.Add(kind);
                guidList.Add(guid!);
            }
            kinds.Add(kindList);
            guids.Add(guidList);
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>[[[code, name, parameter], ...], ...]: one inner list per entry.</summary>
    private bool Triples(ReadOnlySpan<char> cell, List<List<int>> codes, List<List<string>> names, List<List<double>> parameters)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int k = 0; JsonCells.Next(ref r); k++)
        {
            if (!_cells.ExpectArray(ref r, k))
                return false;
            var codeList = new List<int>();
            var nameList = new List<string>();
            var parameterList = new List<double>();
            for (int j = 0; JsonCells.Next(ref r); j++)
            {
                // The code may be written 2 or 2.0, and both give 2; 2.5 or "2" rejects the row.
                if (!_cells.ExpectArray(ref r, k, j)
                    || !_cells.NextInt(ref r, out int code, k, j, 0)
                    || !_cells.NextString(ref r, false, out string? actionName, k, j, 1)
                    || !_cells.NextDouble(ref r, out double parameter, k, j, 2))
                    return false;
                JsonCells.SkipRest(ref r);
                codeList.Add(code);
                nameList.Add(actionName!);
                parameterList.Add(parameter);
            }
            codes.Add(codeList);
            names.Add(nameList);
            parameters.Add(parameterList);
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>[a, b]: each flag is set by the literal true only; any other value or none leaves it false.</summary>
    private bool ContainerFlags(ReadOnlySpan<char> cell, DObject row)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        if (JsonCells.Next(ref r))
        {
            // Compares the token instead of calling ToBool, which would reject other values:
            // [1,true] gives isContainer false and isBaseContainer true.
            row.isContainer = r.TokenType == JsonTokenType.True;
            // An array or object must be stepped over whole, or the following Next would take its
            // first inner element for the second flag.
            JsonCells.SkipValue(ref r);
            if (JsonCells.Next(ref r))
            {
                row.isBaseContainer = r.TokenType == JsonTokenType.True;
                JsonCells.SkipRest(ref r);
            }
        }
        JsonCells.Close(ref r);
        return true;
    }

    /// <summary>
    /// [[mode, x min, x max, y min, y max], ...]. The mode is matched by its JSON text: 1 no range, 2 an x
    /// range, 3 a y range, anything else (2.0, "1", null) both. The four bounds are read in every mode.
    /// </summary>
    private bool Placements(ReadOnlySpan<char> cell, DObject row)
    {
        if (!_cells.Open(cell, out Utf8JsonReader r))
            return false;
        for (int a = 0; JsonCells.Next(ref r); a++)
        {
            if (!_cells.ExpectArray(ref r, a))
                return false;
            if (!JsonCells.Next(ref r))
                return _cells.Fail($"element [{a}][0] is missing");
            bool rangeX = true;
            bool rangeY = true;
            if (r.TokenType == JsonTokenType.Number)
            {
                // These are the bytes of the number as written, so 2.0 does not match "2" and
                // keeps both ranges on.
                ReadOnlySpan<byte> mode = r.ValueSpan;
                if (mode.SequenceEqual("1"u8))
                    (rangeX, rangeY) = (false, false);
                else if (mode.SequenceEqual("2"u8))
                    rangeY = false;
                else if (mode.SequenceEqual("3"u8))
                    rangeX = false;
            }
            JsonCells.SkipValue(ref r);
            // Required even where the mode turns a range off: [[1]] fails with "element [0][1] is
            // missing".
            if (!_cells.NextDouble(ref r, out double xMin, a, 1)
                || !_cells.NextDouble(ref r, out double xMax, a, 2)
                || !_cells.NextDouble(ref r, out double yMin, a, 3)
                || !_cells.NextDouble(ref r, out double yMax, a, 4))
                return false;
            JsonCells.SkipRest(ref r);
            // The six lists grow together, one item per placement. [[2,-5,5,0,0]] adds true, -5, 5
            // for x and false, 0, 0 for y.
            row.isContainerOffsetX.Add(rangeX);
            row.containerOffsetXMin.Add(xMin);
            row.containerOffsetXMax.Add(xMax);
            row.isContainerOffsetY.Add(rangeY);
            row.containerOffsetYMin.Add(yMin);
            row.containerOffsetYMax.Add(yMax);
        }
        JsonCells.Close(ref r);
        return true;
    }
}
