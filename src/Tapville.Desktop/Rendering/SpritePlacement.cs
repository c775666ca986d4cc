namespace Tapville.Desktop.Rendering;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>
/// Where and how one sprite lands on the device, in the terms a sprite batch takes: position in viewport
/// pixels, clockwise rotation in radians, scale per texel, origin in texels from the source's top left, the
/// source rectangle in texels, and the mirroring. Flips mirror about the pivot, as a negative scale would.
/// </summary>
public readonly record struct SpritePlacement(
    Vector2 Position, float Rotation, Vector2 Scale, Vector2 Origin, SourceRect Source, bool FlipX, bool FlipY)
{
    public static SpritePlacement Place(SpriteDrawer drawer, Sprite sprite, in CameraView view, int textureWidth, int textureHeight, float? texelsPerPixel)
    {
        var so = drawer.Object;
        Vector3 pos = so.Position;
        Vector3 lossy = so.LossyScale;

        SourceRect src;
        if (texelsPerPixel is { } t && sprite.Source is { } s)
            src = new SourceRect((int)MathF.Round(s.X * t), (int)MathF.Round(s.Y * t), Math.Max(1, (int)MathF.Round(s.Width * t)), Math.Max(1, (int)MathF.Round(s.Height * t)));
        else
            src = new SourceRect(0, 0, textureWidth, textureHeight);

        // Texels per sprite pixel on each axis: the texture may be a stretched built-in or a scaled raster.
        float tx = src.Width / MathF.Max(sprite.PixelSize.X, 1e-4f);
        float ty = src.Height / MathF.Max(sprite.PixelSize.Y, 1e-4f);

        bool flipX = drawer.FlipX ^ (lossy.X < 0f);
        bool flipY = drawer.FlipY ^ (lossy.Y < 0f);
        float ox = sprite.Pivot.X * tx;
        float oy = src.Height - sprite.Pivot.Y * ty;
        if (flipX)
            ox = src.Width - ox;
        if (flipY)
            oy = src.Height - oy;

        float k = view.PixelsPerUnit / Sprite.PixelsPerUnit;
        var scale = new Vector2(MathF.Abs(lossy.X) * k / tx, MathF.Abs(lossy.Y) * k / ty);
        float rotation = -so.Angle * (MathF.PI / 180f);
        return new SpritePlacement(view.ToDevice(pos.X, pos.Y), rotation, scale, new Vector2(ox, oy), src, flipX, flipY);
    }
}
