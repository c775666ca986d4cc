namespace Tapville.Engine.UI;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>
/// A picture stretched over its object's rectangle, tinted by <see cref="Color"/> and faded by the fade
/// groups above it. Without a sprite it draws a plain rectangle of its colour.
/// </summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether hit tests find this image (and so whether it shields what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    internal override bool IsHitTarget => RaycastTarget;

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
