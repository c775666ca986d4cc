/*
 * Tests the room inspector and the seeded random player that is run as the "monkey" command. The
 * inspector theory loads the Orchard scene, puts one apple into a named situation, lets two frames
 * pass and compares the reported faults with a single expected one or none. The other tests play
 * shipped content through MonkeyCommand.Play, checking repeatability, the scenes visited and the
 * summary, or pass bad options to MonkeyCommand.Run and check the exit code. CDataKeeper.instance
 * is static state, so the class sits in a shared xUnit collection and does not run in parallel
 * with the other tests in it.
 */
namespace Tapville.Desktop.Tests.Tools;

using System.Numerics;
using Tapville.Desktop.Tests.Content;
using Tapville.Desktop.Tools;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

[Collection(ShippedSceneTests.Statics)]
public sealed class MonkeyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// A null kind means that the inspector must report nothing at all. The text is both the label
    /// of the case and the key of the switch below; "untouched" has no branch there, so the scene
    /// is inspected as loaded.
    /// </summary>
    [Theory]
    [InlineData("untouched", null)]
    [InlineData("in the basket", null)]
    [InlineData("on the floor's top edge", null)]
    [InlineData("the tree's apple, still in the tree", null)]
    [InlineData("the tree's apple, handed out and switched off", RoomFaultKind.Lost)]
    [InlineData("lifted off the floor", RoomFaultKind.Floating)]
    [InlineData("past the room's left edge", RoomFaultKind.OutsideRoom)]
    [InlineData("below the view", RoomFaultKind.OutsideRoom)]
    [InlineData("switched off", RoomFaultKind.Lost)]
    [InlineData("destroyed", RoomFaultKind.Lost)]
    [InlineData("on the held layer", RoomFaultKind.Held)]
    [InlineData("the basket's child on the floor far away", RoomFaultKind.TiedToContainer)]
    public void The_inspector_names_what_is_wrong_with_an_item_once_things_have_settled(string what, RoomFaultKind? expected)
    {
        using var content = new OverlaidContent(Path.Combine(RepoPaths.Root, "tests", "Tapville.Desktop.Tests", "Tools", "inspector"));
        using var shipped = new ShippedScenes(content.Root);
        CDataKeeper keeper = CDataKeeper.instance!;
        // The keeper must hold the Orchard table as well as the scene, because ItemGuids(keeper)
        // later supplies the list of items that the inspector looks for.
        keeper.csvName = "Orchard";
        keeper.loadObjectData();
        shipped.Host.Scenes.Load("Orchard");
        // Thirty frames of 1/60 s give the scene half a second to settle before an apple is moved.
        shipped.Host.Run(30, Dt);
        Scene scene = shipped.Host.World.ActiveScene!;
        SceneObject apple = scene.Find("Apple1")!;
        SceneObject basket = scene.Find("Basket")!;
        switch (what)
        {
            case "in the basket":
                apple.SetParent(basket);
                // Parenting alone is not enough for a clean result: the apple is also placed 0.5
                // above the basket's position. The last case keeps the same parent but puts the
                // apple at x = 7, and that is a TiedToContainer fault.
                apple.Position = basket.Position + new Vector3(0, 0.5f, 0);
                break;
            case "on the floor's top edge":
                // The floor band's top is at -2.35; the apple's touch circle has a radius of 0.6.
                apple.Position = new Vector3(apple.Position.X, -2.35f + 0.6f + 0.01f, apple.Position.Z);
                break;
            case "the tree's apple, still in the tree":
                apple = scene.Find("Tree/Apple4")!;
                break;
            case "the tree's apple, handed out and switched off":
                // Handing the apple out first is what this case turns on. The same Apple4 still in
                // the tree gives no fault, but once handed out and switched off it counts as Lost.
                scene.Find("Tree")!.GetComponent<CObjectViewer>()!.instantiateChild();
                shipped.Host.Run(60, Dt);
                apple = scene.Find("Tree/Apple4")!;
                apple.SetActive(false);
                break;
            case "lifted off the floor":
                // The height is relative to where the apple came to rest, so 0.4 leaves a gap
                // under it that the 0.01 of the floor edge case does not.
                apple.Position += new Vector3(0, 0.4f, 0);
                break;
            case "past the room's left edge":
                apple.Position = new Vector3(-10.2f, apple.Position.Y, apple.Position.Z);
                break;
            case "below the view":
                apple.Position = new Vector3(apple.Position.X, -4.5f, apple.Position.Z);
                break;
            case "switched off":
                apple.SetActive(false);
                break;
            case "destroyed":
                apple.Destroy();
                break;
            case "on the held layer":
                // Only the sorting layer changes here; the apple stays where it was, so the Held
                // fault comes from the layer and not from the position.
                apple.GetComponent<SpriteDrawer>()!.SortingLayer = "PickedObject";
                break;
            case "the basket's child on the floor far away":
                apple.SetParent(basket);
                apple.Position = new Vector3(7f, apple.Position.Y, apple.Position.Z);
                break;
        }
        // The change is inspected two frames later, so the scene has updated with it before the
        // inspector looks.
        shipped.Host.Run(2, Dt);

        List<RoomFault> faults = new RoomInspector().Inspect(shipped.Host, RoomInspector.ItemGuids(keeper));

        Assert.Equal(["orchard.apple.1", "orchard.apple.2", "orchard.apple.3", "orchard.apple.4"], RoomInspector.ItemGuids(keeper));
        // Compares the complete fault list, so a second fault on the same apple or a false one on
        // another item fails too. The guid is read from the apple that the case picked, which also
        // works after Destroy because the reference is still held.
        Assert.Equal(expected is null ? [] : [(expected.Value, apple.GetComponent<CObjectViewer>()!.guid)], faults.Select(f => (f.Kind, f.Guid)));
    }

    /// <summary>
    /// Plays the same seed twice for 6000 frames. Faults are allowed here: the test asks that both
    /// runs find the same ones and that the summary and exit code agree with them.
    /// </summary>
    [Fact]
    public void A_seed_plays_the_same_frames_every_time_and_the_summary_gives_the_seed_and_frame_of_each_fault()
    {
        MonkeyReport first = MonkeyCommand.Play(ShippedScenes.ContentRoot, null, 5, 6000);
        MonkeyReport again = MonkeyCommand.Play(ShippedScenes.ContentRoot, null, 5, 6000);

        Assert.Equal(first.Faults, again.Faults);
        Assert.Equal(first.Gestures, again.Gestures);
        // Guards against a run that is repeatable only because it hardly does anything.
        Assert.True(first.Gestures > 50, $"only {first.Gestures} gestures");
        // Visits is keyed by scene name, and buildingIndex gives a negative number for a scene
        // that is not a building, so this asks for at least two different buildings.
        Assert.True(first.Visits.Count(v => Game.Flow.SLoading.buildingIndex(v.Key) >= 0) >= 2, string.Join(", ", first.Visits));
        var text = new StringWriter();
        first.WriteTo(text);
        Assert.Contains("monkey seed 5, every scene, window 1680 × 720: ", text.ToString());
        foreach (MonkeyFault f in first.Faults)
            Assert.Contains($"--seed 5, frame {f.Frame}:", text.ToString());
        Assert.EndsWith($"{first.Faults.Count} fault(s)", text.ToString().TrimEnd());
        // The exit code is 1 when there is at least one fault and 0 when there is none.
        Assert.Equal(first.Faults.Count > 0 ? 1 : 0, first.ExitCode);
    }

    [Fact]
    public void Named_scene_stays_the_scene_played_in()
    {
        MonkeyReport report = MonkeyCommand.Play(ShippedScenes.ContentRoot, "Cave", 3, 4000);

        // Scenes that are not buildings are filtered out first, so passing through one of them
        // does not fail the test, while entering a second building does.
        Assert.Equal(["Cave"], report.Visits.Keys.Where(k => Game.Flow.SLoading.buildingIndex(k) >= 0));
        Assert.DoesNotContain(report.Faults, f => f.Kind == "ErrorLog");
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "x")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--bogus", "1")]
    public void A_wrong_command_line_is_exit_code_2_with_the_reason(string option, string value)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The faulty pair is placed before a valid --content option, so the refusal can only come
        // from that pair: a zero frame count, a seed that is not a number, an unknown scene or an
        // unknown option.
        int code = MonkeyCommand.Run(["monkey", option, value, "--content", ShippedScenes.ContentRoot], output, errors);

        Assert.Equal(2, code);
        Assert.StartsWith("Tapville monkey: ", errors.ToString());
    }
}
