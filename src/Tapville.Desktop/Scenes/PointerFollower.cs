/*
 * Each update polls the host's pointer into Presses and Held, then maps its position through the
 * main camera to place the object; Dump reports those two values.
 */
namespace Tapville.Desktop.Scenes;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Diagnostics;
using Tapville.Engine.SceneGraph;

/// <summary>Moves its object to the pointer while the pointer is held; counts presses.</summary>
public sealed class PointerFollower : Component, IDumpable
{
    public int Presses { get; private set; }

    public bool Held { get; private set; }

    protected override void OnUpdate()
    {
        var pointer = Host.Pointer;
        // Counted before the return below, so a press registers even without a main camera.
        if (pointer.WentDown)
            Presses++;
        Held = pointer.IsDown;
        Camera? cam = Host.Cameras.Main;
        if (!Held || cam is null)
            return;
        Vector2 w = cam.ScreenToWorld(pointer.Position);
        // Keeps the object's own Z, so dragging never changes its depth.
        Object.Position = new Vector3(w.X, w.Y, Object.Position.Z);
    }

    public void Dump(IDictionary<string, object?> into)
    {
        into["held"] = Held;
        into["presses"] = Presses;
    }
}
