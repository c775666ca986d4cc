namespace Tapville.Engine.Cameras;

/// <summary>
/// The reference screen: 720 pixels high whatever the window, as wide as the window's aspect ratio (held
/// between 4:3 and 21:9; outside that the backend letterboxes). Pointer positions are in these pixels,
/// with the origin at the lower left, so a drag moves the view one to one with the finger at any size.
/// </summary>
public sealed class Screen
{
    public const float ReferenceHeight = 720f;
    public const float MinAspect = 4f / 3f;
    public const float MaxAspect = 21f / 9f;

    /// <summary>Window size in device pixels.</summary>
    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    /// <summary>The aspect ratio of the picture (width / height) after letterboxing.</summary>
    public float Aspect { get; private set; } = 16f / 9f;

    public float ReferenceWidth => ReferenceHeight * Aspect;

    /// <summary>Device pixels per reference pixel.</summary>
    public float Scale => ViewportHeight / ReferenceHeight;

    /// <summary>The letterboxed picture inside the window, in device pixels from the window's top left.</summary>
    public int ViewportX { get; private set; }

    public int ViewportY { get; private set; }

    public int ViewportWidth { get; private set; } = 1280;

    public int ViewportHeight { get; private set; } = 720;

    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        float aspect = WindowWidth / (float)WindowHeight;
        Aspect = Math.Clamp(aspect, MinAspect, MaxAspect);
        if (aspect > MaxAspect)
        {
            ViewportHeight = WindowHeight;
            ViewportWidth = (int)MathF.Round(WindowHeight * Aspect);
        }
        else if (aspect < MinAspect)
        {
            ViewportWidth = WindowWidth;
            ViewportHeight = (int)MathF.Round(WindowWidth / Aspect);
        }
        else
        {
            ViewportWidth = WindowWidth;
            ViewportHeight = WindowHeight;
        }
        ViewportX = (WindowWidth - ViewportWidth) / 2;
        ViewportY = (WindowHeight - ViewportHeight) / 2;
    }

    /// <summary>A window pixel (origin top left, y down) as a reference pixel (origin lower left, y up).</summary>
    public System.Numerics.Vector2 WindowToReference(float x, float y)
    {
        float s = ReferenceHeight / ViewportHeight;
        return new System.Numerics.Vector2((x - ViewportX) * s, (ViewportY + ViewportHeight - y) * s);
    }

    /// <summary>True when a window pixel lies on the picture (not on a letterbox bar).</summary>
    public bool IsInsideViewport(float x, float y) =>
        x >= ViewportX && y >= ViewportY && x < ViewportX + ViewportWidth && y < ViewportY + ViewportHeight;
}
