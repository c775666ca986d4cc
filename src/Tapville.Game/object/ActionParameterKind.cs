namespace Tapville.Game.Objects;

/// <summary>How an action takes the number stored with it in a table.</summary>
public enum ActionParameterKind
{
    None,
    Int,
    Float,
}
