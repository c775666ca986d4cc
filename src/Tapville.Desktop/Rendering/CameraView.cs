namespace Tapville.Desktop.Rendering;

using System.Numerics;
using Tapville.Engine.Cameras;

/// <summary>
/// A camera as the device sees it: world units to viewport pixels (origin top left, y down). The camera's
/// half-height fills the viewport's height; the width follows the viewport's aspect ratio.
/// </summary>
public readonly record struct CameraView(Vector2 Center, float PixelsPerUnit, float ViewportWidth, float ViewportHeight)
{
    public static CameraView Of(Camera camera, Screen screen) =>
        For(new Vector2(camera.Object.Position.X, camera.Object.Position.Y), camera.HalfHeight, screen.ViewportWidth, screen.ViewportHeight);

    public static CameraView For(Vector2 center, float halfHeight, int viewportWidth, int viewportHeight) =>
        new(center, viewportHeight / (2f * MathF.Max(halfHeight, 1e-4f)), viewportWidth, viewportHeight);

    public Vector2 ToDevice(float x, float y) =>
        new((x - Center.X) * PixelsPerUnit + ViewportWidth * 0.5f, ViewportHeight * 0.5f - (y - Center.Y) * PixelsPerUnit);

    /// <summary>True when a circle of <paramref name="radius"/> world units around a point overlaps the view.</summary>
    public bool Sees(Vector3 point, float radius)
    {
        float halfW = ViewportWidth * 0.5f / PixelsPerUnit + radius;
        float halfH = ViewportHeight * 0.5f / PixelsPerUnit + radius;
        return MathF.Abs(point.X - Center.X) <= halfW && MathF.Abs(point.Y - Center.Y) <= halfH;
    }

    /// <summary>The raster scale that gives one texel per device pixel at this zoom.</summary>
    public float RasterScale => PixelsPerUnit / Engine.Drawing.Sprite.PixelsPerUnit;
}
