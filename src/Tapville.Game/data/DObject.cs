namespace Tapville.Game.Data;

/// <summary>
/// One row of an object table, keyed by <see cref="guid"/>: identity, then what a touch does in each of the
/// three phases, then the container. The lists of one phase are parallel, indexed by the entry number; the
/// nested lists hold one inner list per entry (or per accepted-object entry), empty ones included.
/// Filled once by <see cref="CDataKeeper.loadObjectData"/> and read-only afterwards.
/// </summary>
public sealed class DObject
{
    public string guid = "";
    public string id = "";
    public string name = "";
    public string tag = "";

    public List<int> touchDownSelectedType = new();
    public List<string> touchDownDObjectGuid = new();
    public List<List<int>> touchDownConditionSelectedType = new();

    /// <summary>Null stands for the affected object itself.</summary>
    public List<List<string?>> touchDownConditionVariableGuid = new();

    /// <summary>Never filled; kept so the field list matches the table's.</summary>
    public List<List<string>> touchDownConditionVariableValue = new();
    public List<List<int>> touchDownConditionEquation = new();
    public List<List<int>> touchDownConditionNumber = new();
    public List<List<string>> touchDownActionFunction = new();
    public List<List<double>> touchDownActionParameter = new();

    public List<int> touchMoveSelectedType = new();
    public List<string> touchMoveDObjectGuid = new();
    public List<List<int>> touchMoveConditionSelectedType = new();
    public List<List<string?>> touchMoveConditionVariableGuid = new();
    public List<List<int>> touchMoveConditionEquation = new();
    public List<List<int>> touchMoveConditionNumber = new();
    public List<List<int>> touchMoveCollideObjectSelectedType = new();
    public List<List<string>> touchMoveCollideObjectGuid = new();
    public List<List<int>> touchMoveUncollideObjectSelectedType = new();
    public List<List<string>> touchMoveUncollideObjectGuid = new();
    public List<List<int>> touchMoveActionFunctionSelectedType = new();
    public List<List<string>> touchMoveActionFunction = new();
    public List<List<double>> touchMoveActionParameter = new();

    public List<int> touchUpSelectedType = new();
    public List<string> touchUpDObjectGuid = new();
    public List<List<int>> touchUpConditionSelectedType = new();
    public List<List<string?>> touchUpConditionVariableGuid = new();
    public List<List<int>> touchUpConditionEquation = new();
    public List<List<int>> touchUpConditionNumber = new();
    public List<List<string>> touchUpActionFunction = new();
    public List<List<double>> touchUpActionParameter = new();

    public bool isContainer;
    public bool isBaseContainer;
    public int containerPriority;
    public int containerCapacity;
    public List<string> containerDObjectGuid = new();
    public List<int> containerObjectSelectedType = new();
    public List<bool> isContainerOffsetX = new();
    public List<double> containerOffsetXMin = new();
    public List<double> containerOffsetXMax = new();
    public List<bool> isContainerOffsetY = new();
    public List<double> containerOffsetYMin = new();
    public List<double> containerOffsetYMax = new();
    public List<List<int>> containerConditionSelectedType = new();
    public List<List<string?>> containerConditionVariableGuid = new();
    public List<List<int>> containerConditionEquation = new();
    public List<List<int>> containerConditionNumber = new();
    public List<List<int>> containerActionFunctionSelectedType = new();
    public List<List<string>> containerActionFunction = new();
    public List<List<double>> containerActionParameter = new();

    /// <summary>
    /// Not a table column: the line of the text the row came from (counted from 1), for tools and error
    /// lines. A property, so the 53 table fields above stay the record's only fields.
    /// </summary>
    public int LineNumber { get; internal set; }
}
