namespace Tapville.Game.Data;

/// <summary>One row of a tag table. A row is inactive when its flag column is exactly the text "0".</summary>
public sealed class DTag
{
    public string id = "";
    public string scene = "";
    public string name = "";
    public int activeFlag;
}
