/*
 * Checks the drag actions of a viewer: pickUp detaches the object and lifts it, followFinger moves
 * it with the pointer inside the screen limits, and lookForContainer lets it go. Many tests call
 * these directly in a DragStage frame, where the lift of 0.5 goes up by 0.125 a frame for four
 * frames. Several check that pickUp first ends whatever still moves the object, be it a lift, a
 * hop, a fall or a bounce. The last three go through BuildingFixture, whose touches reach the
 * actions by way of table rows; its lift is 0.3.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class DraggingTests
{
    /// <summary>
    /// The object at (1, 1) and the finger at (0.75, 0.875) give the offset (0.25, 0.125). Later
    /// the finger at (2, 2) plus this offset plus the lift of 0.5 gives (2.25, 2.625).
    /// </summary>
    [Fact]
    public void PickUpKeepsTheFingerOffsetLiftsOverFourFramesAndFollowFingerAddsTheLift()
    {
        using var stage = new DragStage();
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(1f, 1f), spritePixels: new Vector2(50, 50));
        var leaf = new SceneObject("leaf");
        var leafDrawer = leaf.AddComponent(new SpriteDrawer());
        // The leaf is inactive, so the layer change has to reach hidden descendants too.
        leaf.SetActive(false);
        apple.Object.AddChild(leaf);
        stage.Build(apple.Object);

        stage.PointAt(new Vector2(0.75f, 0.875f));
        stage.Frame(apple.pickUp);
        Assert.Equal(new Vector2(0.25f, 0.125f), apple.touchOffset);
        // The lift's first step runs inside pickUp: a quarter of the way in the first frame.
        Assert.Equal(1.125f, apple.Object.Position.Y);
        Assert.Equal("PickedObject", apple.spriteRenderer!.SortingLayer);
        Assert.Equal("PickedObject", leafDrawer.SortingLayer);

        stage.Frames(3);
        Assert.Equal(1.5f, apple.Object.Position.Y);
        // The height is reached on the fourth frame, but the routine ends on its next resumption,
        // one frame later.
        Assert.True(apple.pickupRoutine.IsRunning);
        stage.Frame();
        Assert.False(apple.pickupRoutine.IsRunning);

        stage.PointAt(new Vector2(2f, 2f));
        stage.Frame(apple.followFinger);
        Assert.Equal(new Vector3(2.25f, 2.625f, 0f), apple.Object.Position);
        // The subtree re-sort puts the drawer's order where its new height says.
        Assert.Equal((int)(2.625f * -100f) * 10, apple.spriteRenderer.Order);
    }

    [Fact]
    public void AMissingConstantIsOneErrorLineWithoutAStackTraceHoweverOftenItIsAskedFor()
    {
        using var stage = new DragStage();
        // Without FALL_SPEED every viewer's start-up stops there; without MIN_Y_POSITION every drag frame does.
        string table = stage.Host.Text.TryLoad(CConstantLoader.csvName, out string text) ? text : "";
        stage.Host.Text.Set(CConstantLoader.csvName, string.Join("\n", table.Split('\n').Where(l => !l.StartsWith("FALL_SPEED|") && !l.StartsWith("MIN_Y_POSITION|"))));
        // The table was read when the stage was made, so the shortened text has no effect until it
        // is loaded again.
        CConstantLoader.instance!.loadConstantData();
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(1f, 1f), spritePixels: new Vector2(50, 50));
        CObjectViewer pear = DragStage.Thing("pear", new Vector2(-1f, 1f), spritePixels: new Vector2(50, 50));
        var lines = new List<string>();
        // Lines are collected through the event, because Build clears the log once the scene is
        // loaded and would take start-up lines with it.
        stage.Host.Log.LineWritten += lines.Add;
        stage.Build(apple.Object, pear.Object);

        stage.PointAt(new Vector2(0.75f, 0.875f));
        stage.Frame(() => ActionTable.Invoke(apple, "pickUp", 0));
        for (int i = 0; i < 30; i++)
        {
            stage.PointAt(new Vector2(0.75f + i * 0.1f, 0.875f));
            stage.Frame(() => ActionTable.Invoke(apple, "followFinger", 0));
        }

        // Two viewers ask for FALL_SPEED and 30 drag frames for MIN_Y_POSITION, yet the exact list
        // allows one line for each constant.
        Assert.Equal(
            [
                "Constant \"FALL_SPEED\" is not in table \"Constants\"; what needs it does nothing",
                "Constant \"MIN_Y_POSITION\" is not in table \"Constants\"; what needs it does nothing",
            ],
            lines);
    }

    /// <summary>
    /// Two steps bring the object to 0.25. The second pickUp starts a whole new lift from there, so
    /// the end is 0.25 + 0.5 = 0.75 and not the first lift's 0.5.
    /// </summary>
    [Fact]
    public void ASecondPickUpMidLiftLiftsAgainFromTheHeightReached()
    {
        using var stage = new DragStage();
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0f, 0f));
        stage.Build(apple.Object);
        stage.PointAt(Vector2.Zero);

        stage.Frame(apple.pickUp);
        stage.Frame();
        Assert.Equal(0.25f, apple.Object.Position.Y);
        // Kept in a variable because the second pickUp puts a new routine into the field.
        var first = apple.pickupRoutine;

        stage.Frame(apple.pickUp);
        Assert.False(first.IsRunning);
        Assert.Equal(0.25f + 0.125f, apple.Object.Position.Y);
        stage.Frames(4);
        Assert.Equal(0.75f, apple.Object.Position.Y);
    }

    /// <summary>
    /// The world x is 2 + 0.5 = 2.5 and must survive the change of parent; y is left out, since the
    /// lift already moves it in this frame. The count starts at 2, set by hand, and drops to 1 for
    /// the pear that stays.
    /// </summary>
    [Fact]
    public void PickingUpFromAContainerMakesARootAtTheSamePlaceAndRecountsTheContainer()
    {
        using var stage = new DragStage();
        CObjectViewer basket = DragStage.Thing("basket", new Vector2(2f, 1f));
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0.5f, 0.25f), parent: basket.Object);
        DragStage.Thing("pear", new Vector2(-0.5f, 0.25f), parent: basket.Object);
        basket.containerInsides = 2;
        stage.Build(basket.Object);

        stage.Frame(apple.pickUp);
        Assert.Null(apple.Object.Parent);
        Assert.Equal(2.5f, apple.Object.Position.X);
        Assert.Equal(1, basket.containerInsides);
    }

    /// <summary>
    /// pickUp comes on the fourth frame, two before the box would adopt the object. The twelve
    /// frames after it outlast the rest of the hop, the drop and the arrival, so a routine left
    /// running would show up as a parent, a count of 1 or a delayed box.
    /// </summary>
    [Fact]
    public void PickUpEndsAHopIntoAContainerBeforeTheContainerAdoptsTheObject()
    {
        using var stage = new DragStage();
        DObject box = DragStage.Container("box");
        DragStage.AddEntry(box, "appleRow", y: (-0.5, 0.5), actions: (3, "delay", 100));
        stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"), box);
        // Below the window: the hop joins the container at its peak, five frames after the release.
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(-3f, -2f), id: "apple");
        CObjectViewer basket = DragStage.Thing("box", Vector2.Zero);
        apple.collideObjects.Add(basket.Object);
        stage.Build(apple.Object, basket.Object);

        stage.Frame(apple.lookForContainer);
        stage.Frames(2);
        stage.Frame(apple.pickUp);
        Assert.True(apple.intoContainerRoutine.IsEmpty);
        stage.Frames(12);

        Assert.Null(apple.Object.Parent);
        Assert.Equal(0, basket.containerInsides);
        Assert.False(basket.isDelayed);
    }

    /// <summary>
    /// With no container in reach the search falls 0.25 a frame. If it went on under the lift, the
    /// eight frames would pull the object down by 2 while the lift raises it by 0.5.
    /// </summary>
    [Fact]
    public void PickUpEndsAFallingSearchSoTheHeldObjectNeitherFallsNorLeavesTheTopLayer()
    {
        using var stage = new DragStage();
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero, spritePixels: new Vector2(50, 50));
        stage.Build(apple.Object);
        stage.PointAt(Vector2.Zero);

        stage.Frame(apple.lookForContainer);
        stage.Frame(apple.pickUp);
        Assert.True(apple.lookForContainerRoutine.IsEmpty);
        // This height already holds the lift's first step of 0.125, which the check below takes
        // off again to get the height at pick-up.
        float lifted = apple.Object.Position.Y;
        stage.Frames(8);

        // Only the lift moved it: 0.5 up from where it was picked, no fall step under it.
        Assert.Equal(lifted - 0.125f + 0.5f, apple.Object.Position.Y, 4);
        Assert.Equal("PickedObject", apple.spriteRenderer!.SortingLayer);
    }

    [Fact]
    public void PickUpEndsALandingBounce()
    {
        using var stage = new DragStage();
        DObject floor = DragStage.Container("floor", isBase: true, accepts: "appleRow");
        stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"), floor);
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0f, 1f), id: "apple");
        CObjectViewer ground = DragStage.Thing("floor", new Vector2(0f, -2f));
        stage.Build(apple.Object, ground.Object);
        stage.PointAt(Vector2.Zero);

        // Four fall steps reach the bounce threshold of 3; the floor then catches it and it hops.
        stage.Frame(apple.lookForContainer);
        stage.Frames(3);
        apple.collideObjects.Add(ground.Object);
        stage.Frame();
        Assert.True(apple.isBouncing);
        stage.Frame();
        // Read in mid-bounce, just before the pick-up: the lift must start from here, and a bounce
        // still running would spoil the sum of y + 0.5.
        float y = apple.Object.Position.Y;

        stage.Frame(apple.pickUp);
        Assert.False(apple.isBouncing);
        stage.Frames(8);
        Assert.Equal(y + 0.5f, apple.Object.Position.Y, 4);
    }

    /// <summary>
    /// The group has no viewer whose contents could be recounted. The object still becomes a root
    /// at its world x of 1 + 1 = 2, and the gap is reported in the log.
    /// </summary>
    [Fact]
    public void PickingUpFromAParentWithoutAViewerStillDetachesAndLogs()
    {
        using var stage = new DragStage();
        var group = new SceneObject("group") { LocalPosition = new Vector3(1f, 0f, 0f) };
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(1f, 0f), parent: group);
        stage.Build(group);

        stage.Frame(apple.pickUp);
        Assert.Null(apple.Object.Parent);
        Assert.Equal(2f, apple.Object.Position.X);
        Assert.Contains(stage.Log, l => l.Contains("no CObjectViewer"));
    }

    /// <summary>
    /// The expected y is the finger's plus the lift of 0.5, unless the sprite's bottom would pass
    /// -3: half a unit below the pivot gives -2.5, a pivot at the feet gives -3. On the right, a
    /// 2-unit sprite with its pivot 0.5 from the left reaches 1.5 further, so x stops at 6 - 1.5 =
    /// 4.5. The 14-unit sprite cannot fit; here its left edge is held at -6, so x is -6 + 7 = 1.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> ScreenLimitCases => new()
    {
        // sprite px, pivot px, finger, expected position. Limits: bottom -3, sides -6 and 6.
        { "inside", new Vector2(100, 100), new Vector2(50, 50), new Vector2(0f, 0f), new Vector2(0f, 0.5f) },
        { "below", new Vector2(100, 100), new Vector2(50, 50), new Vector2(0f, -5f), new Vector2(0f, -2.5f) },
        { "below, pivot at the feet", new Vector2(100, 200), new Vector2(50, 0), new Vector2(1f, -5f), new Vector2(1f, -3f) },
        { "past the left", new Vector2(100, 100), new Vector2(50, 50), new Vector2(-8f, 0f), new Vector2(-5.5f, 0.5f) },
        { "past the right", new Vector2(200, 100), new Vector2(50, 50), new Vector2(8f, 0f), new Vector2(4.5f, 0.5f) },
        { "wider than the screen, to the left", new Vector2(1400, 100), new Vector2(700, 50), new Vector2(-1f, 0f), new Vector2(1f, 0.5f) },
        { "no upper limit", new Vector2(100, 100), new Vector2(50, 50), new Vector2(0f, 40f), new Vector2(0f, 40.5f) },
    };

    [Theory]
    [MemberData(nameof(ScreenLimitCases))]
    public void FollowFingerKeepsTheSpriteInsideTheScreenLimits(string _, Vector2 pixels, Vector2 pivot, Vector2 finger, Vector2 expected)
    {
        using var stage = new DragStage();
        // No pick-up before: the offset is zero, only the lift is added.
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0f, 0f), spritePixels: pixels, pivot: pivot);
        stage.Build(apple.Object);

        stage.PointAt(finger);
        stage.Frame(apple.followFinger);
        Vector3 p = apple.Object.Position;
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
    }

    /// <summary>
    /// The limits come from the sprite on the viewer's own object. Without one the drag goes to -10
    /// + 0.5 = -9.5, far below the limit of -3.
    /// </summary>
    [Fact]
    public void ASpriteOnADescendantDoesNotBringTheLimits()
    {
        using var stage = new DragStage();
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero);
        var child = new SceneObject("picture");
        child.AddComponent(new SpriteDrawer { Sprite = new Sprite("p", new Vector2(100, 100)) });
        apple.Object.AddChild(child);
        stage.Build(apple.Object);

        stage.PointAt(new Vector2(0f, -10f));
        stage.Frame(apple.followFinger);
        Assert.Equal(-9.5f, apple.Object.Position.Y);
    }

    /// <summary>
    /// The delay goes first, so the three calls after it are stored in order and neither move the
    /// object nor start a lift.
    /// </summary>
    [Fact]
    public void WhileDelayedTheDragActionsOnlyQueue()
    {
        using var stage = new DragStage();
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero);
        stage.Build(apple.Object);

        stage.Frame(() =>
        {
            apple.delay(1f);
            apple.pickUp();
            apple.followFinger();
            apple.lookForContainer();
        });
        Assert.Equal(["pickUp", "followFinger", "lookForContainer"], apple.actionsQueued);
        Assert.Equal(Vector3.Zero, apple.Object.Position);
        Assert.True(apple.pickupRoutine.IsEmpty);
    }

    /// <summary>
    /// The finger ends at (2.1, 0). The object was grabbed 0.1 left of its centre, so it is carried
    /// to x 2.2 and, with the lift, to y 0.3, which is 0.2 right of the basket's centre and 0.3
    /// above it.
    /// </summary>
    [Fact]
    public void ATouchDragCarriesTheObjectIntoABasketThroughTheTouchPipelineAndPhysics()
    {
        string table = Table(
            Row("apple", id: "apple",
                down: """[[0,"apple"]]""", downActions: """[[["pickUp",0]]]""",
                move: """[[0,"apple"]]""", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: """[[[5,"followFinger",0]]]""",
                up: """[[0,"apple"]]""", upActions: """[[["lookForContainer",0]]]"""),
            Row("basket", isContainer: true, containerAccepts: """[[0,"apple"]]""",
                containerOffsets: "[[0,-0.5,0.5,-0.2,0.6]]", containerActions: """[[[3,"note",0]]]"""));
        using var fx = new BuildingFixture(table);
        fx.Add("apple", -3f, -1f);
        fx.Add("basket", 2f, 0f, size: 2f);
        fx["apple"].dataObjectViewer = fx["apple"];
        fx.Start();

        fx.Press(-3.1f, -1f);
        for (int i = 1; i <= 20; i++)
            fx.Move(-3.1f + i * 0.26f, -1f + i * 0.05f);
        // Offset -0.1 kept, lifted by PICKUP_OFFSET 0.3: over the basket's window.
        Assert.Equal(2.2f, fx["apple"].Object.Position.X, 4);
        Assert.Equal(0.3f, fx["apple"].Object.Position.Y, 4);
        Assert.Equal("PickedObject", fx["apple"].spriteRenderer!.SortingLayer);

        fx.Release();
        Assert.Same(fx["basket"].Object, fx["apple"].Object.Parent);
        Assert.Equal(1, fx["basket"].containerInsides);
        // The object joins the basket in the release frame, while the arrival action waits for the
        // shift to end.
        Assert.Empty(fx.Calls);
        fx.Step(20);
        // Shifted in, sinking back by the lift.
        Assert.Equal(2.2f, fx["apple"].Object.Position.X, 4);
        Assert.Equal(0f, fx["apple"].Object.Position.Y, 4);
        Assert.Equal(["basket:note"], fx.Calls);
        Assert.Equal("Default", fx["apple"].spriteRenderer!.SortingLayer);
        Assert.Empty(fx.Log);
    }

    /// <summary>
    /// The release comes one frame after the press, while the lift has barely begun. The floor then
    /// has the object, and a lift left running would raise it off the spot where it was caught.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void AQuickTapLeavesTheItemOnTheFloorThatTookIt(float dt)
    {
        string table = Table(
            Row("apple", id: "apple",
                down: """[[0,"apple"]]""", downActions: """[[["pickUp",0]]]""",
                up: """[[0,"apple"]]""", upActions: """[[["lookForContainer",0]]]"""),
            Row("floor", isContainer: true, isBaseContainer: true, containerAccepts: """[[0,"apple"]]""",
                containerOffsets: "[[1,0,0,0,0]]", containerActions: "[[]]"));
        using var fx = new BuildingFixture(table);
        fx.Add("floor", 0f, -2f, size: 4f);
        fx.Add("apple", 0f, -1f, tapPriority: 1);
        fx["apple"].dataObjectViewer = fx["apple"];
        fx.Start();
        fx.Step();

        // The pointer is fed by hand so that the press frame and the release frame both last dt.
        fx.Host.Pointer.Feed(true, fx.ToScreen(new Vector2(0f, -1f)));
        fx.Host.Step(dt);
        fx.Host.Pointer.Feed(false, fx.ToScreen(new Vector2(0f, -1f)));
        fx.Host.Step(dt);
        float landed = fx["apple"].Object.Position.Y;
        fx.Host.Run(60, dt);

        Assert.True(fx["apple"].pickupRoutine.IsEmpty);
        Assert.Equal(landed, fx["apple"].Object.Position.Y, 4);
        // No higher than the lift's first step: 0.3 of the lift at 6 a second.
        Assert.InRange(landed, -1f, -1f + 0.3f * 6f * dt + 1e-4f);
    }

    /// <summary>
    /// The sprite is 0.2 wide, so its centre stops 0.1 inside the limit. Pan limits of -3 and 4 are
    /// tighter than the sides at -6 and 6 and give -2.9 and 3.9; with -24 and 24 the sides decide
    /// and give -5.9 and 5.9.
    /// </summary>
    [Theory]
    [InlineData(-3f, 4f, -2.9f, 3.9f)]
    [InlineData(-24f, 24f, -5.9f, 5.9f)]
    public void ACarriedItemStopsAtTheTighterOfTheRoomsPanLimitsAndTheSideLimits(float left, float right, float atLeft, float atRight)
    {
        string table = Table(Row("apple", id: "apple",
            down: """[[0,"apple"]]""", downActions: """[[["pickUp",0]]]""",
            move: """[[0,"apple"]]""", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: """[[[5,"followFinger",0]]]"""));
        using var fx = new BuildingFixture(table, "MIN_X_POSITION|-6\nMAX_X_POSITION|6");
        fx.Add("apple", 0f, 0f, size: 0.2f);
        fx.Scroll.maxCameraLeft = left;
        fx.Scroll.maxCameraRight = right;
        fx.Start();

        fx.Press(0f, 0f);
        // 6.3 lies beyond both kinds of limit, so the place where the object stops tells which one
        // held it.
        fx.Move(-6.3f, 0f);
        Assert.Equal(atLeft, fx["apple"].Object.Position.X, 4);
        fx.Move(6.3f, 0f);
        Assert.Equal(atRight, fx["apple"].Object.Position.X, 4);
    }
}
