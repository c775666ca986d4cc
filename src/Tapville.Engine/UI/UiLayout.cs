namespace Tapville.Engine.UI;

using Tapville.Engine.SceneGraph;

/// <summary>Layout and alpha of single UI objects, found by walking up to their canvas.</summary>
internal static class UiLayout
{
    /// <summary>
    /// The frame of an object: its UiRect laid out in its parent's frame; an object without one shares its
    /// parent's; a canvas object (or, outside any canvas, the top of the chain) has the canvas frame.
    /// </summary>
    public static UiFrame FrameOf(SceneObject o)
    {
        Canvas? canvas = o.GetComponent<Canvas>();
        if (canvas is not null)
            return canvas.RootFrame;
        UiFrame parent = o.Parent is null ? UiFrame.ForCanvas(DefaultCanvasSize(o)) : FrameOf(o.Parent);
        UiRect? rect = o.GetComponent<UiRect>();
        return rect is null ? parent : rect.Layout(parent);
    }

    private static System.Numerics.Vector2 DefaultCanvasSize(SceneObject o) =>
        Canvas.SizeFor(o.World is not null ? o.World.Host.Screen.Aspect : 16f / 9f);

    /// <summary>The product of the enabled fade groups on the object and its ancestors.</summary>
    public static float AlphaOf(SceneObject? o)
    {
        float alpha = 1f;
        for (; o is not null; o = o.Parent)
        {
            FadeGroup? g = o.GetComponent<FadeGroup>();
            if (g is not null && g.Enabled)
                alpha *= g.Alpha;
        }
        return alpha;
    }

    /// <summary>False when an enabled fade group on the object or an ancestor lets hits through.</summary>
    public static bool BlocksHits(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            FadeGroup? g = o.GetComponent<FadeGroup>();
            if (g is not null && g.Enabled && !g.BlocksHits)
                return false;
        }
        return true;
    }
}
