namespace Tapville.Game.Data;

/// <summary>A constant of the constants table: its name and value.</summary>
public sealed class DConstant
{
    public string id = "";
    public float value;
}
