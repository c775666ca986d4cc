namespace Tapville.Engine.UI;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle (the nearest ancestor with a
/// UiRect, or the canvas) in canvas units. The anchors pick a point or span of the parent rectangle
/// (0..1 on each axis); the rectangle's size is the anchor span plus <see cref="Size"/>, so with equal
/// anchors <see cref="Size"/> is the size itself. The <see cref="Pivot"/> (0..1 of the rectangle) sits at
/// the anchor point plus <see cref="AnchoredPosition"/>; <see cref="Scale"/> scales the rectangle and its
/// whole subtree about the pivot. A UiRect on a canvas's own object is the canvas rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Added to the anchor span to give the size; the size itself when the anchors are equal.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Sets both anchors to one point of the parent rectangle.</summary>
    public UiRect Anchor(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
        return this;
    }

    /// <summary>Anchors to the whole parent rectangle with no inset.</summary>
    public UiRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle on screen in reference pixels (720 high, origin lower left), as the pointer reports.</summary>
    public RectF ScreenRect => Canvas.CanvasToPixel(CanvasRect);

    /// <summary>The rectangle on its canvas in canvas units.</summary>
    public RectF CanvasRect => UiLayout.FrameOf(Object).CanvasRect;

    /// <summary>The size of the rectangle before any scale, in canvas units.</summary>
    public Vector2 RectSize => UiLayout.FrameOf(Object).RectSize;

    /// <summary>Lays this rectangle out inside the parent's frame.</summary>
    internal UiFrame Layout(in UiFrame parent)
    {
        Vector2 size = (AnchorMax - AnchorMin) * parent.RectSize + Size;
        Vector2 anchorPoint = parent.RectMin + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parent.RectSize;
        Vector2 pivotPoint = anchorPoint + AnchoredPosition;
        Vector2 min = pivotPoint - Pivot * size;
        // Scaling about the pivot: local x maps to pivot + Scale (x - pivot) in the parent's space.
        Vector2 offset = parent.Offset + parent.Scale * (pivotPoint - Scale * pivotPoint);
        return new UiFrame(min, size, offset, parent.Scale * Scale);
    }
}
