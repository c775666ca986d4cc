namespace Tapville.Engine.UI;

using Tapville.Engine.SceneGraph;

/// <summary>
/// Fades a UI subtree: every element's effective alpha is the product of the enabled fade groups on its
/// object and ancestors. A disabled group has no effect.
/// </summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Held between 0 and 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, hit tests pass through the whole subtree (for a faded-out overlay, say).</summary>
    public bool BlocksHits { get; set; } = true;
}
