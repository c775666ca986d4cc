namespace Tapville.Engine.Services;

/// <summary>Opens an external address (a store page) in the desktop's own handler; the backend implements it.</summary>
public interface ILinkOpener
{
    /// <summary>Returns false when the address was refused or could not be handed over.</summary>
    bool Open(string address);
}
