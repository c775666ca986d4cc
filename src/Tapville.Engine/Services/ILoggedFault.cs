namespace Tapville.Engine.Services;

/// <summary>
/// An exception whose fault was written to the error log where it was thrown (once, in its own words); a
/// fault boundary that catches one writes nothing more, so a fault met every frame is not a line every frame.
/// </summary>
public interface ILoggedFault
{
}
