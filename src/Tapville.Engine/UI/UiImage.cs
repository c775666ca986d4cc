namespace Tapville.Engine.UI;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>
/// A picture stretched over its object's rectangle, or with <see cref="Cover"/> scaled to cover it, tinted
/// by <see cref="Color"/> and faded by the fade groups above it. Without a sprite it draws a plain
/// rectangle of its colour.
/// </summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether hit tests find this image (and so whether it shields what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Keeps the picture's proportions: it is scaled, about the rectangle's centre, until it covers the whole
    /// rectangle, and reaches past it on the longer side. For backdrops that fill any window from 4:3 to
    /// 21:9 with their circles round. Hit tests still use the rectangle.
    /// </summary>
    public bool Cover { get; set; }

    internal override bool IsHitTarget => RaycastTarget;

    /// <summary>Where the picture is drawn for the rectangle <paramref name="rect"/>: the rectangle itself unless it covers it.</summary>
    internal RectF DrawRect(RectF rect)
    {
        if (!Cover || Sprite is not { } sprite || sprite.PixelSize.X <= 0f || sprite.PixelSize.Y <= 0f)
            return rect;
        float scale = MathF.Max(rect.Width / sprite.PixelSize.X, rect.Height / sprite.PixelSize.Y);
        Vector2 size = sprite.PixelSize * scale;
        Vector2 centre = rect.Center;
        return new RectF(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>
    /// Resizes the object's UiRect so that the rectangle is the sprite's pixel size in canvas units
    /// (allowing for a stretched anchor span). Nothing happens without a sprite or a UiRect.
    /// </summary>
    public void SetNativeSize()
    {
        UiRect? rect = Object.GetComponent<UiRect>();
        if (Sprite is null || rect is null)
            return;
        Vector2 span = rect.RectSize - rect.Size;
        rect.Size = Sprite.PixelSize - span;
    }
}
