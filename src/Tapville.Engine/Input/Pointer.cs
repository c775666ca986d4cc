namespace Tapville.Engine.Input;

using System.Numerics;

/// <summary>
/// The primary pointer (mouse button or first finger) as the frame sees it. The backend or a test feeds
/// the raw state with <see cref="Feed"/> before a frame; the host latches it at the start of the frame.
/// Positions are reference-screen pixels with the origin at the lower left.
/// </summary>
public sealed class Pointer
{
    private bool _fedDown;
    private Vector2 _fedPosition;
    private Vector2? _fedDelta;
    private float? _fedDeltaTime;
    private bool _wasDown;
    private Vector2 _lastPosition;
    private bool _hasLast;

    /// <summary>The button went down this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>The button is down this frame (including the frame it went down).</summary>
    public bool IsDown { get; private set; }

    /// <summary>The button went up this frame.</summary>
    public bool WentUp { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>The finger's movement since its previous report (on a mouse: since the previous frame).</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Seconds between the last two reports (on a mouse: the frame time).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Gives the state for the next frame. A touch screen that knows its report movement and time passes
    /// them; otherwise the movement since the previous frame and the frame time stand in.
    /// </summary>
    public void Feed(bool down, Vector2 position, Vector2? reportDelta = null, float? reportDeltaTime = null)
    {
        _fedDown = down;
        _fedPosition = position;
        _fedDelta = reportDelta;
        _fedDeltaTime = reportDeltaTime;
    }

    internal void Latch(float frameTime)
    {
        WentDown = _fedDown && !_wasDown;
        WentUp = !_fedDown && _wasDown;
        IsDown = _fedDown;
        Position = _fedPosition;
        Delta = _fedDelta ?? (_hasLast && !WentDown ? _fedPosition - _lastPosition : Vector2.Zero);
        DeltaTime = _fedDeltaTime ?? frameTime;
        _wasDown = _fedDown;
        _lastPosition = _fedPosition;
        _hasLast = true;
        _fedDelta = null;
        _fedDeltaTime = null;
    }
}
