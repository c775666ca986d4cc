namespace Tapville.Engine.UI;

using Tapville.Engine.Hosting;

/// <summary>The UI canvases of the live world, their hit test and button presses.</summary>
public sealed class UiSystem
{
    internal UiSystem(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>Start of every frame, after the pointer is latched: delivers button presses.</summary>
    internal void Update()
    {
    }
}
