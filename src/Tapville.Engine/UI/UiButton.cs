namespace Tapville.Engine.UI;

/// <summary>
/// A pressable area over its object's rectangle. A press counts when the pointer goes down over the
/// button and comes up over it again, the button being the front-most hit there (or the nearest button
/// above the front-most hit, such as an icon inside it). Handlers run at the start of the frame, before
/// the physics step, each inside its own fault boundary.
/// </summary>
public sealed class UiButton : UiElement
{
    private Action[] _handlers = [];

    /// <summary>While false the button still shields what lies behind it but takes no presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raised for each press; the same handlers as <see cref="AddHandler"/>.</summary>
    public event Action Pressed
    {
        add => AddHandler(value);
        remove => RemoveHandler(value);
    }

    /// <summary>The number of bound handlers.</summary>
    public int HandlerCount => _handlers.Length;

    internal override bool IsHitTarget => true;

    /// <summary>True when a press now would run the handlers.</summary>
    public bool CanPress => Interactable && Enabled && IsAttached && Object.ActiveInHierarchy;

    public void AddHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Copy on write: presses walk a snapshot, so a handler may add or remove handlers safely.
        var next = new Action[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last binding of the handler, if any.</summary>
    public void RemoveHandler(Action handler)
    {
        int i = Array.LastIndexOf(_handlers, handler);
        if (i < 0)
            return;
        var next = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, i);
        Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
        _handlers = next;
    }

    /// <summary>Runs the handlers as a pointer press would, when <see cref="CanPress"/>.</summary>
    public void Press()
    {
        if (!CanPress)
            return;
        // Taken now: a handler may destroy this button's object, which leaves it without a world.
        Hosting.GameHost host = Host;
        Action[] handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                host.Log.Write($"{this}: press handler failed", e);
            }
        }
    }
}
