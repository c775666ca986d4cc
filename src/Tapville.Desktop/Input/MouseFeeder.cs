namespace Tapville.Desktop.Input;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Input;

/// <summary>
/// Turns the left mouse button (and so a touch screen's finger, which arrives as the mouse) into the
/// engine's pointer. A press counts only when it begins on the picture of a focused window; a press
/// already held keeps going while the mouse leaves the picture (its position stays at the last point on
/// the picture) and ends when the button is released or the window loses focus.
/// </summary>
public sealed class MouseFeeder
{
    private bool _down;
    private bool _buttonWasDown;
    private Vector2 _position;

    /// <param name="x">Mouse position in window pixels from the top left.</param>
    public void Feed(Pointer pointer, Screen screen, bool focused, float x, float y, bool leftButton)
    {
        bool inside = focused && x >= 0 && y >= 0 && x < screen.WindowWidth && y < screen.WindowHeight
            && screen.IsInsideViewport(x, y);
        if (!focused)
            _down = false;
        else if (!_down)
            _down = leftButton && !_buttonWasDown && inside;
        else if (!leftButton)
            _down = false;
        if (inside)
            _position = screen.WindowToReference(x, y);
        _buttonWasDown = focused && leftButton;
        pointer.Feed(_down, _position);
    }
}
