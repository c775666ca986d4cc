/*
 * Builds headless hosts and small UI trees for the UI tests, and plays pointer input into them. A
 * test passes Run a builder that adds a Canvas and fills it with Box, Image or Button, then uses
 * Tap or HitNames on the returned host. Positions are given in canvas units; Px converts them to
 * the pixels that pointer and hit queries expect.
 */
namespace Tapville.Engine.Tests.UI;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.UI;

/// <summary>Hosts and UI objects for the UI tests.</summary>
internal static class UiFixture
{
    public static GameHost Host(int width = 1280, int height = 720) =>
        new(new HostOptions { Seed = 1, LogSink = null, WindowWidth = width, WindowHeight = height });

    /// <summary>A host running a one-scene world built by <paramref name="build"/>.</summary>
    public static GameHost Run(Action<Scene> build, int width = 1280, int height = 720)
    {
        // The scene is loaded on return, but no frame has run yet.
        GameHost host = Host(width, height);
        host.Scenes.Register("S", SceneDefinition.FromBuilder(build));
        host.Scenes.Load("S");
        return host;
    }

    /// <summary>
    /// Returns a loose object: the caller has to add it to the scene. The method hides the
    /// component type of the same name in expressions, which is why Px spells out the full type
    /// name.
    /// </summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0, bool hitTest = true)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        if (hitTest)
            o.AddComponent(new UiHitTest());
        return o;
    }

    /// <summary>A child with a rectangle anchored at the parent's lower left, pivot lower left: x, y, w, h are canvas units.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), Size = new(w, h) });
        parent.AddChild(o);
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent(new UiImage());

    public static UiButton Button(SceneObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent(new UiButton());

    /// <summary>A reference pixel from canvas units.</summary>
    public static Vector2 Px(float canvasX, float canvasY) => Tapville.Engine.UI.Canvas.CanvasToPixel(new Vector2(canvasX, canvasY));

    /// <summary>
    /// Uses two frames, one seeing the pointer down and the next seeing it up.
    /// </summary>
    public static void Tap(GameHost host, Vector2 down, Vector2 up)
    {
        host.Pointer.Feed(true, down);
        host.Step(1f / 60f);
        host.Pointer.Feed(false, up);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Keeps the order HitTest gives, as "object:component type".
    /// </summary>
    public static List<string> HitNames(GameHost host, Vector2 pixel)
    {
        var hits = new List<UiElement>();
        host.Ui.HitTest(pixel, hits);
        return hits.ConvertAll(e => e.Object.Name + ":" + e.GetType().Name);
    }
}
