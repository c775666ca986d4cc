namespace Tapville.Engine.UI;

using System.Numerics;

/// <summary>
/// Layout state handed from a UI object to its children: the object's own rectangle in its local
/// (unscaled) space, and the mapping from that space to canvas units (canvas = Offset + Scale · local),
/// which carries the scales of the object and its ancestors about their pivots.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(Vector2 rectMin, Vector2 rectSize, Vector2 offset, Vector2 scale)
    {
        RectMin = rectMin;
        RectSize = rectSize;
        Offset = offset;
        Scale = scale;
    }

    public Vector2 RectMin { get; }

    public Vector2 RectSize { get; }

    public Vector2 Offset { get; }

    public Vector2 Scale { get; }

    /// <summary>The frame of a whole canvas: its rectangle, unscaled.</summary>
    public static UiFrame ForCanvas(Vector2 canvasSize) => new(Vector2.Zero, canvasSize, Vector2.Zero, Vector2.One);

    /// <summary>The rectangle in canvas units.</summary>
    public RectF CanvasRect => RectF.FromCorners(Offset + Scale * RectMin, Offset + Scale * (RectMin + RectSize));
}
