namespace Tapville.Engine.Cameras;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// An orthographic camera looking down the z axis from its object's position. It shows
/// 2 × <see cref="HalfHeight"/> world units vertically and the screen's aspect ratio times that across.
/// Cameras draw in <see cref="Depth"/> order (lower first); the main camera is the first active, enabled
/// camera marked <see cref="IsMain"/>.
/// </summary>
public sealed class Camera : Component
{
    public float HalfHeight { get; set; } = 3.6f;

    public bool IsMain { get; set; }

    /// <summary>Draw order among cameras: lower draws first (behind).</summary>
    public int Depth { get; set; }

    /// <summary>Background colour cleared before this camera draws, when set.</summary>
    public Drawing.Color? ClearColor { get; set; }

    public float Aspect => IsAttached && Object.World is not null ? Host.Screen.Aspect : 16f / 9f;

    public float HalfWidth => HalfHeight * Aspect;

    internal override void JoinHost() => Host.Cameras.Add(this);

    /// <summary>A reference-screen pixel (origin lower left) as a world point on the z = 0 plane.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Screen s = Host.Screen;
        Vector3 p = Object.Position;
        float unitsPerPixel = HalfHeight / (Screen.ReferenceHeight * 0.5f);
        return new Vector2(
            p.X + (screen.X - s.ReferenceWidth * 0.5f) * unitsPerPixel,
            p.Y + (screen.Y - Screen.ReferenceHeight * 0.5f) * unitsPerPixel);
    }

    /// <summary>A world point as a reference-screen pixel (origin lower left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        Screen s = Host.Screen;
        Vector3 p = Object.Position;
        float pixelsPerUnit = Screen.ReferenceHeight * 0.5f / HalfHeight;
        return new Vector2(
            (world.X - p.X) * pixelsPerUnit + s.ReferenceWidth * 0.5f,
            (world.Y - p.Y) * pixelsPerUnit + Screen.ReferenceHeight * 0.5f);
    }
}
