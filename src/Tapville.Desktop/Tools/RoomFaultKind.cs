namespace Tapville.Desktop.Tools;

/// <summary>What can be wrong with an item once the finger is up and everything has settled.</summary>
public enum RoomFaultKind
{
    /// <summary>Destroyed, missing from the scene or inactive.</summary>
    Lost,

    /// <summary>Still drawn as a held item although nothing holds it.</summary>
    Held,

    /// <summary>Free, and touching neither a floor nor a container.</summary>
    Floating,

    /// <summary>More than half of it outside the room's panned area.</summary>
    OutsideRoom,

    /// <summary>A container's child, lying away from that container.</summary>
    TiedToContainer,
}
