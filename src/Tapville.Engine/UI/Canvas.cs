namespace Tapville.Engine.UI;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole screen in canvas units: 1080 high (the reference
/// resolution 1920 × 1080 scaled by the screen height) and as wide as the screen's aspect ratio makes it,
/// so 1920 at 16:9 and 1440 at 4:3. Canvases draw after every world camera, lower
/// <see cref="SortOrder"/> first; a canvas under another canvas's object is a root of its own.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvas units per reference-screen pixel.</summary>
    public const float UnitsPerPixel = ReferenceHeight / Screen.ReferenceHeight;

    /// <summary>Draw order among canvases: higher draws later, in front; ties keep creation order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The canvas size in canvas units for the current screen.</summary>
    public Vector2 Size => SizeFor(IsAttached && Object.World is not null ? Host.Screen.Aspect : 16f / 9f);

    public static Vector2 SizeFor(float aspect) => new(ReferenceHeight * aspect, ReferenceHeight);

    /// <summary>A reference-screen pixel as a canvas point.</summary>
    public static Vector2 PixelToCanvas(Vector2 pixel) => pixel * UnitsPerPixel;

    /// <summary>A canvas point as a reference-screen pixel.</summary>
    public static Vector2 CanvasToPixel(Vector2 canvas) => canvas / UnitsPerPixel;

    /// <summary>A canvas rectangle in reference-screen pixels.</summary>
    public static RectF CanvasToPixel(RectF canvas) =>
        new(canvas.X / UnitsPerPixel, canvas.Y / UnitsPerPixel, canvas.Width / UnitsPerPixel, canvas.Height / UnitsPerPixel);

    internal UiFrame RootFrame => UiFrame.ForCanvas(Size);

    internal override void JoinHost() => Host.Ui.Add(this);
}
