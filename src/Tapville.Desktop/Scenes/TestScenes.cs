namespace Tapville.Desktop.Scenes;

using System.Numerics;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.UI;

/// <summary>
/// Scenes made in code for checking the program itself: "TestPattern" draws known colours at known places
/// (order, depth, flip, rotation, alpha), a burst of particles, UI images under a half-faded group in the
/// lower right corner, and a marker that follows the held pointer.
/// </summary>
public sealed class TestScenes : IGameModule
{
    public const string TestPattern = "TestPattern";

    public string? FirstScene => null;

    public void Register(GameHost host) =>
        host.Scenes.Register(TestPattern, SceneDefinition.FromBuilder(BuildTestPattern));

    public void CreateRunWide(GameHost host)
    {
    }

    public void PrepareDirectStart(GameHost host, string sceneName)
    {
    }

    private static void BuildTestPattern(Scene scene)
    {
        var cam = new SceneObject("Main Camera", "MainCamera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        cam.AddComponent(new Camera { IsMain = true, HalfHeight = 3.6f, ClearColor = new Color(0x20 / 255f, 0x30 / 255f, 0x40 / 255f) });
        scene.Add(cam);

        scene.Add(Square("Red", "#ff0000", -4f, 1.5f, 200));
        scene.Add(Square("Veil", "#ffffff", -4f, 1.5f, 100, order: 2, alpha: 0.5f));
        scene.Add(Square("Green", "#00ff00", 4f, 1.5f, 200));
        // A picture whose own pixels are half transparent: over green it reads light green only if they are premultiplied.
        scene.Add(Square("Glass", "#ffffff80", 4f, 1.5f, 100, order: 2));
        scene.Add(Square("Blue", "#0000ff", 0f, -1.5f, 200));
        // Same layer and order as Blue but farther away: hidden behind it.
        scene.Add(Square("Behind", "#ff00ff", 0f, -1.5f, 200, z: 1f));
        scene.Add(Square("Yellow", "#ffff00", 1f, -2.5f, 200, order: 1));

        SceneObject flipped = Halves("Flipped", 4f, -1.5f);
        flipped.GetComponent<SpriteDrawer>()!.FlipX = true;
        scene.Add(flipped);
        SceneObject turned = Halves("Turned", -4f, -1.5f);
        turned.LocalAngle = 90f;
        scene.Add(turned);

        SceneObject marker = Square("Marker", "#ffffff", 0f, 3f, 20, order: 10);
        marker.AddComponent(new PointerFollower());
        scene.Add(marker);

        // Particles that stay where they are born: one orange square, 0.6 units a side, above the middle.
        var sparks = new SceneObject("Sparks") { LocalPosition = new Vector3(0f, 1.5f, 0f) };
        sparks.AddComponent(new ParticleEffect
        {
            Burst = 3, Rate = 0f, Duration = 0f, Lifetime = 1000f, StartSpeed = 0f,
            StartSize = 0.6f, EndSize = 0.6f, StartColor = new Color(1f, 0.5f, 0f), EndColor = new Color(1f, 0.5f, 0f),
            PlayOnStart = true,
        });
        scene.Add(sparks);

        // UI in the lower right corner: an opaque white panel and, under a group at half alpha, a black
        // square on it; the square reads mid grey only if the group's alpha reaches it.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new UiHitTest());
        var panel = new SceneObject("Panel");
        panel.AddComponent(new UiRect { AnchorMin = new Vector2(1f, 0f), AnchorMax = new Vector2(1f, 0f), Pivot = new Vector2(1f, 0f), Size = new Vector2(240f, 240f) });
        panel.AddComponent(new UiImage { Color = Color.White });
        var faded = new SceneObject("Faded");
        faded.AddComponent(new UiRect { Size = new Vector2(120f, 120f) });
        faded.AddComponent(new FadeGroup { Alpha = 0.5f });
        faded.AddComponent(new UiImage { Sprite = new Sprite("#000000", new Vector2(32f, 32f)) });
        panel.AddChild(faded);
        canvas.AddChild(panel);
        scene.Add(canvas);
    }

    private static SceneObject Square(string name, string art, float x, float y, int pixels, int order = 0, float z = 0f, float alpha = 1f)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, y, z) };
        o.AddComponent(new SpriteDrawer
        {
            Sprite = new Sprite(art, new Vector2(pixels, pixels)),
            Order = order,
            Color = Color.White.WithAlpha(alpha),
        });
        return o;
    }

    /// <summary>A 200 × 100 picture, red on its left half and blue on its right.</summary>
    private static SceneObject Halves(string name, float x, float y)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, y, 0f) };
        o.AddComponent(new SpriteDrawer { Sprite = new Sprite("#ff0000/#0000ff", new Vector2(200, 100)) });
        return o;
    }
}
