namespace Tapville.Engine.UI;

using Tapville.Engine.Drawing;

/// <summary>
/// One image to draw: its rectangle in reference pixels (origin lower left), its sprite (null: a plain
/// rectangle), its colour, and the alpha of the fade groups above it. The final opacity is
/// <see cref="Color"/>.A × <see cref="Alpha"/>.
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiImage image, RectF screenRect, float alpha, int canvasOrder)
    {
        Image = image;
        ScreenRect = screenRect;
        Sprite = image.Sprite;
        Color = image.Color;
        Alpha = alpha;
        CanvasOrder = canvasOrder;
    }

    public UiImage Image { get; }

    public RectF ScreenRect { get; }

    public Sprite? Sprite { get; }

    public Color Color { get; }

    /// <summary>The effective alpha of the fade groups.</summary>
    public float Alpha { get; }

    /// <summary>The sort order of the image's canvas.</summary>
    public int CanvasOrder { get; }

    public float Opacity => Color.A * Alpha;
}
