/*
 * Builds a small room in code, steps it in a GameHost and checks what DevOverlayModel reports:
 * collision outlines, viewer labels, the sprites under the pointer and the tail of the log. The
 * expected numbers follow from the positions and sizes given in the builder, so a change there
 * needs the matching change in the assertions. The same model is updated twice with the two flags
 * swapped, to show that an update replaces the earlier result.
 */
namespace Tapville.Desktop.Tests.Dev;

using System.Numerics;
using Tapville.Desktop.Dev;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Objects;

public sealed class OverlayModelTests
{
    [Fact]
    public void ShowsShapesAsPhysicsSeesThemLabelsViewersAndTheDrawOrderUnderThePointer()
    {
        var host = new GameHost();
        host.Scenes.Register("Room", SceneDefinition.FromBuilder(scene =>
        {
            var cam = new SceneObject("Camera") { LocalPosition = new Vector3(0f, 0f, -10f) };
            cam.AddComponent(new Camera { IsMain = true, HalfHeight = 3.6f });
            scene.Add(cam);
            var box = new SceneObject("Box", "Tap Area") { LocalPosition = new Vector3(2f, 1f, 0f), LocalAngle = 90f };
            box.AddComponent(new BoxShape(new Vector2(2f, 1f)));
            scene.Add(box);
            // The disabled circle must leave no outline; if it did, the single-outline check below
            // would fail.
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent(new CircleShape(1f)).Enabled = false;
            scene.Add(hidden);
            var apple = new SceneObject("Apple", "Tap & Interaction Area");
            apple.AddComponent(new CObjectViewer { guid = "apple.1", state = 2 });
            apple.AddComponent(new SpriteDrawer { Sprite = new Sprite("park/apple", new Vector2(100f, 100f)), Order = 51 });
            scene.Add(apple);
            var grass = new SceneObject("Grass", "Background") { LocalPosition = new Vector3(0f, 0f, 1f) };
            grass.AddComponent(new SpriteDrawer { Sprite = new Sprite("park/grass", new Vector2(400f, 400f)), SortingLayer = "Background" });
            scene.Add(grass);
        }));
        host.Scenes.Load("Room");
        host.Step(1f / 60f);
        // Apple and Grass are both centred on the world origin in x and y, so the pointer hovers,
        // unpressed, over both sprites.
        host.Pointer.Feed(false, host.Cameras.Main!.WorldToScreen(Vector3.Zero));
        host.Step(1f / 60f);

        var model = new DevOverlayModel();
        model.Update(host, shapes: true, log: false);

        OverlayOutline box = Assert.Single(model.Outlines);
        Assert.Equal(DevOverlayModel.ColorOf("Tap Area"), box.Color);
        // A 2 x 1 box turned a quarter turn stands 1 wide and 2 high around its object.
        Assert.Equal(1f, box.Points.Max(p => p.X) - box.Points.Min(p => p.X), 4);
        Assert.Equal(2f, box.Points.Max(p => p.Y) - box.Points.Min(p => p.Y), 4);
        // Points 0 and 2 are opposite corners, so their mean is the object's position, (2, 1).
        Assert.Equal(new Vector2(2f, 1f), (box.Points[0] + box.Points[2]) * 0.5f);

        OverlayLabel label = Assert.Single(model.Labels);
        Assert.StartsWith("Apple apple.1\nstate 2", label.Text);
        // The frontmost sprite comes first: Apple, then Grass on its Background layer.
        Assert.Equal(2, model.UnderPointer.Count);
        Assert.StartsWith("Apple: layer Default, order 51", model.UnderPointer[0]);
        Assert.StartsWith("Grass: layer Background", model.UnderPointer[1]);
        Assert.Empty(model.LogLines);

        model.Update(host, shapes: false, log: true);
        Assert.Empty(model.Outlines);
        Assert.Equal(host.Log.Lines.TakeLast(DevOverlayModel.LogLinesShown), model.LogLines);
    }
}
