namespace Tapville.Desktop.Tools;

/// <summary>
/// The small code vocabularies of the object tables. Codes outside them still mean something to the game
/// (most do nothing, or pass), but in a table they are almost always typing mistakes.
/// </summary>
public static class TableCodes
{
    public const int SelectionCount = 6;
    public const int RunModeCount = 6;
    public const int ValueCount = 9;
    public const int ComparisonCount = 6;
    public const int MatchCount = 2;
    public const int TargetCount = 8;

    /// <summary>Placement modes 1 to 3 choose the ranges; every other number means both.</summary>
    public const int PlacementCount = 4;
}
