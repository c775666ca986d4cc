namespace Tapville.Game.Tests.Fixtures;

/// <summary>
/// Object-table lines by named cell; every cell not given is an empty list (or false / 0), so a row states
/// only what its test is about. Cells are the table's JSON, for example
/// <c>down: """[[0,"g1"]]"""</c>, <c>downActions: """[[["delay",1]]]"""</c>,
/// <c>moveActions: """[[[5,"state",1]]]"""</c>.
/// </summary>
public static class Rows
{
    public static string Row(
        string guid,
        string id = "id",
        string tag = "tag",
        string? name = null,
        string down = "[]",
        string downConditions = "[]",
        string downActions = "[]",
        string move = "[]",
        string moveConditions = "[]",
        string moveCollide = "[]",
        string moveUncollide = "[]",
        string moveActions = "[]",
        string up = "[]",
        string upConditions = "[]",
        string upActions = "[]",
        bool isContainer = false,
        bool isBaseContainer = false,
        int containerPriority = 0,
        int containerCapacity = 0,
        string containerAccepts = "[]",
        string containerOffsets = "[]",
        string containerConditions = "[]",
        string containerActions = "[]") =>
        string.Join('|',
            guid, id, name ?? guid, tag,
            down, downConditions, downActions,
            move, moveConditions, moveCollide, moveUncollide, moveActions,
            up, upConditions, upActions,
            $"[{(isContainer ? "true" : "false")},{(isBaseContainer ? "true" : "false")}]",
            containerPriority, containerCapacity, containerAccepts, containerOffsets, containerConditions, containerActions);

    public static string Table(params string[] rows) => string.Join('\n', rows);
}
