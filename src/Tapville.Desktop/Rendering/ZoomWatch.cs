namespace Tapville.Desktop.Rendering;

/// <summary>
/// Tells whether the main camera is zooming in, whatever the frame rate: a zoom is a rise of at least 1 %
/// in its scale against the screen's (a resize is not a zoom), however many frames that takes, and it is
/// held for <see cref="HoldSeconds"/> after the last rise, so the easing at a zoom's ends does not switch
/// the sizes asked for back and forth. A change of camera starts afresh.
/// </summary>
internal sealed class ZoomWatch
{
    /// <summary>Game seconds a zoom counts as going on after its scale last rose.</summary>
    public const double HoldSeconds = 0.5;

    private object? _camera;
    private float _anchor;
    private double _holdUntil = double.NegativeInfinity;

    /// <summary>
    /// The factor to ask pictures ahead by this frame: while zooming in, what makes them twice the screen's
    /// scale (where the map's zoom ends), so a zoom makes one larger size instead of every size it passes; 1 otherwise.
    /// </summary>
    public float AskAhead(object camera, float rasterScale, float screenScale, double now)
    {
        float zoom = rasterScale / screenScale;
        if (!ReferenceEquals(camera, _camera))
        {
            _camera = camera;
            _anchor = zoom;
            _holdUntil = double.NegativeInfinity;
        }
        else if (zoom < _anchor)
        {
            _anchor = zoom;
        }
        else if (zoom > _anchor * 1.01f)
        {
            _anchor = zoom;
            _holdUntil = now + HoldSeconds;
        }
        return now < _holdUntil ? MathF.Max(1f, 2f / zoom) : 1f;
    }
}
