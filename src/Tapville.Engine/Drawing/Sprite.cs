namespace Tapville.Engine.Drawing;

using System.Numerics;

/// <summary>
/// A picture to draw: the art name (a picture under the content's art folder, such as
/// "greenpark/apple-red"), an optional source rectangle within it, the pivot in pixels from the lower left
/// of the source rectangle, and its pixel size. 100 pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 100f;

    public Sprite(string artName, Vector2 pixelSize, Vector2? pivot = null, SourceRect? source = null)
    {
        ArtName = artName;
        PixelSize = pixelSize;
        Pivot = pivot ?? pixelSize * 0.5f;
        Source = source;
    }

    public string ArtName { get; }

    /// <summary>Width and height in pixels (of the source rectangle when there is one).</summary>
    public Vector2 PixelSize { get; }

    /// <summary>The point that sits at the object's position, in pixels from the lower left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Part of the picture to draw, in pixels from the picture's top left; null for all of it.</summary>
    public SourceRect? Source { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => PixelSize / PixelsPerUnit;

    /// <summary>
    /// Whether <paramref name="other"/> shows the same picture: same art, size, pivot and source rectangle.
    /// A scene file makes a new sprite for every mention of a picture, so identity says nothing.
    /// </summary>
    public bool IsSamePicture(Sprite? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (ArtName == other.ArtName && PixelSize == other.PixelSize && Pivot == other.Pivot && Source == other.Source));

    public override string ToString() => ArtName;
}
