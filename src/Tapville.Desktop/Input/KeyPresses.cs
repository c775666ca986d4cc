namespace Tapville.Desktop.Input;

using Microsoft.Xna.Framework.Input;

/// <summary>
/// The keys pressed since the last frame, in order, taken from the window's key events: the keyboard state
/// polled once a frame misses a press and release that both fall between two frames, which a quick tap on
/// a busy machine does. A held key counts once however often the system repeats it; Alt+Enter is told by
/// whether an Alt key was down when Enter went down.
/// </summary>
public sealed class KeyPresses
{
    private readonly HashSet<Keys> _down = new();
    private readonly List<Keys> _releasedSince = new();
    private readonly List<(Keys Key, bool Alt)> _pressed = new();

    public int Count => _pressed.Count;

    public (Keys Key, bool Alt) this[int index] => _pressed[index];

    public void Down(Keys key)
    {
        bool alt = _down.Contains(Keys.LeftAlt) || _down.Contains(Keys.RightAlt);
        if (_down.Add(key))
            _pressed.Add((key, alt));
    }

    public void Up(Keys key) => _down.Remove(key);

    /// <summary>
    /// Forgets this frame's presses, and any key the polled <paramref name="state"/> no longer holds (a key
    /// let go while the window did not hear it), so its next press counts.
    /// </summary>
    public void EndFrame(KeyboardState state)
    {
        _pressed.Clear();
        _releasedSince.Clear();
        foreach (Keys key in _down)
        {
            if (!state.IsKeyDown(key))
                _releasedSince.Add(key);
        }
        for (int i = 0; i < _releasedSince.Count; i++)
            _down.Remove(_releasedSince[i]);
    }
}
