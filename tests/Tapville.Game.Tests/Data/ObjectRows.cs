/*
 * Gives the table tests a full 22-column line in which they override only the cells they care
 * about, and the path of fixture files beside the test binaries.
 */
namespace Tapville.Game.Tests.Data;

/// <summary>Builds object-table lines: every cell empty but well-formed unless a test sets it.</summary>
internal static class ObjectRows
{
    public static string Row(string guid, params (int Column, string Text)[] cells)
    {
        var columns = new string[22];
        columns[0] = guid;
        columns[1] = "id";
        columns[2] = "name";
        columns[3] = "tag";
        for (int i = 4; i < 22; i++)
            columns[i] = "[]";
        columns[15] = "[false,false]";
        columns[16] = "0";
        columns[17] = "0";
        // Overrides come last so they win over the defaults, even for column 0.
        foreach ((int column, string text) in cells)
            columns[column] = text;
        return string.Join('|', columns);
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Data", "fixtures", name);
}
