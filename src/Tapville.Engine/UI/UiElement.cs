namespace Tapville.Engine.UI;

using Tapville.Engine.SceneGraph;

/// <summary>A UI component that covers its object's rectangle and can be found by hit tests.</summary>
public abstract class UiElement : Component
{
    /// <summary>The rectangle on screen in reference pixels (720 high, origin lower left).</summary>
    public RectF ScreenRect => Canvas.CanvasToPixel(UiLayout.FrameOf(Object).CanvasRect);

    /// <summary>The product of the alphas of the enabled fade groups on this object and its ancestors.</summary>
    public float EffectiveAlpha => UiLayout.AlphaOf(Object);

    /// <summary>The nearest canvas on this object or an ancestor, or null.</summary>
    public Canvas? Canvas => Object.GetComponentInAncestors<Canvas>();

    /// <summary>Whether hit tests can find this element (while enabled and active).</summary>
    internal abstract bool IsHitTarget { get; }
}
