/*
 * Checks which container a dropped object ends up in and how it moves until then. A test lists the
 * touched containers in collideObjects, starts lookForContainer inside a stage frame, and steps
 * on. A non-base container that accepts the object becomes its parent; a base container leaves it
 * without a parent and shows its choice through isDelayed. With no acceptable contact the object
 * falls 0.25 per frame and the search goes on. Order matters in the setup: rows and things are
 * prepared first, then Build receives the root objects.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// Which container a released object goes to. Contacts are set on the dropped object directly; every
/// container marks its choice with an arrival action that delays it.
/// </summary>
[Collection("GameStatics")]
public sealed class ContainerChoiceTests
{
    /// <summary>
    /// Makes a container row that accepts whatever matches appleRow. The arrival delay of 100 far
    /// outlasts a test, so isDelayed stays true once the container has taken the object.
    /// </summary>
    private static DObject Accepting(string guid, bool isBase = false, int priority = 0, int capacity = 0)
    {
        DObject r = DragStage.Container(guid, isBase, priority, capacity);
        DragStage.AddEntry(r, "appleRow", actions: (3, "delay", 100));
        return r;
    }

    /// <summary>
    /// Sets up an apple at the origin that already touches the given containers. Contacts are added
    /// in argument order, which is what the tests on ties rely on, and the viewers come back in the
    /// same order. The caller must dispose the returned stage.
    /// </summary>
    private static (DragStage Stage, CObjectViewer Apple, CObjectViewer[] Containers) Stage(params (DObject Row, Vector2 At)[] containers)
    {
        var stage = new DragStage();
        // Two rows with different roles: apple is the object's own row, while appleRow is the one
        // containers name, matched through the id that both it and the object carry.
        stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"));
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0f, 0f), id: "apple");
        var viewers = new CObjectViewer[containers.Length];
        var roots = new List<SceneObject> { apple.Object };
        for (int i = 0; i < containers.Length; i++)
        {
            stage.AddRows(containers[i].Row);
            viewers[i] = DragStage.Thing(containers[i].Row.guid, containers[i].At);
            roots.Add(viewers[i].Object);
            apple.collideObjects.Add(viewers[i].Object);
        }
        stage.Build(roots.ToArray());
        return (stage, apple, viewers);
    }

    private static bool Took(CObjectViewer container, CObjectViewer apple) =>
        apple.Object.Parent == container.Object || container.isDelayed;

    /// <summary>
    /// One inside fills a capacity of 1 but leaves room in a capacity of 2; with capacity 0 even 50
    /// inside do not close the container.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(0, 50, true)]
    public void AFullContainerRefusesAndCapacityZeroHasNoLimit(int capacity, int insides, bool enters)
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage((Accepting("basket", capacity: capacity), new Vector2(1f, 0f)));
        using var _ = stage;
        // Only the counter is set, with no real children behind it, so the decision rests on the
        // counter.
        c[0].containerInsides = insides;

        stage.Frame(apple.lookForContainer);
        Assert.Equal(enters, apple.Object.Parent == c[0].Object);
        // Entering, it starts sinking back by the lift (a quarter of 0.5 per frame); refused, it falls 0.25.
        Assert.Equal(enters ? -0.125f : -0.25f, apple.Object.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtReleaseANonBaseContainerBeatsAHigherPriorityBaseContainer(bool baseFirst)
    {
        // The floor has the higher priority, 5 against 1, and still loses: priority is compared
        // only within the same sort of container. Both contact orders are tried, so the result
        // cannot come from list position.
        var basket = (Accepting("basket", priority: 1), new Vector2(1f, 0f));
        var floor = (Accepting("floor", isBase: true, priority: 5), new Vector2(0f, -1f));
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = baseFirst ? Stage(floor, basket) : Stage(basket, floor);
        using var _ = stage;
        CObjectViewer basketViewer = c[baseFirst ? 1 : 0];
        CObjectViewer floorViewer = c[baseFirst ? 0 : 1];

        stage.Frame(apple.lookForContainer);
        Assert.Same(basketViewer.Object, apple.Object.Parent);
        // The floor must not merely lose the parent link; its arrival action must not have run
        // either.
        Assert.False(floorViewer.isDelayed);
    }

    /// <summary>
    /// The first two cases have equal priority and swap the distances, so the nearer wins wherever
    /// it is listed. In the third both are 1 away and the earlier contact wins. In the last two,
    /// priority 2 at distance 3 beats priority 1 at distance 1.
    /// </summary>
    public static TheoryData<int, float, int, float, int> NonBaseCases => new()
    {
        // priority and x of two non-base containers; which one wins
        { 0, 3f, 0, 1f, 1 },
        { 0, 1f, 0, 3f, 0 },
        { 0, -1f, 0, 1f, 0 },
        { 2, 3f, 1, 1f, 0 },
        { 1, 1f, 2, 3f, 1 },
    };

    [Theory]
    [MemberData(nameof(NonBaseCases))]
    public void AmongNonBaseContainersTheHigherPriorityThenTheNearerWins(int p0, float x0, int p1, float x1, int winner)
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage(
            (Accepting("a", priority: p0), new Vector2(x0, 0f)),
            (Accepting("b", priority: p1), new Vector2(x1, 0f)));
        using var _ = stage;

        stage.Frame(apple.lookForContainer);
        Assert.Same(c[winner].Object, apple.Object.Parent);
    }

    /// <summary>
    /// The first container is 5 away and the second lies exactly under the apple, yet the first
    /// wins the 2 to 2 tie: distance plays no part among base containers, only priority and then
    /// contact order.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(3, 2, 0)]
    [InlineData(2, 2, 0)]
    public void AmongBaseContainersTheHigherPriorityThenTheEarlierWins(int p0, int p1, int winner)
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage(
            (Accepting("a", isBase: true, priority: p0), new Vector2(5f, 0f)),
            (Accepting("b", isBase: true, priority: p1), new Vector2(0f, 0f)));
        using var _ = stage;

        stage.Frame(apple.lookForContainer);
        // With two containers, 1 - winner is the index of the loser, whose arrival action must not
        // have run.
        Assert.True(c[winner].isDelayed);
        Assert.False(c[1 - winner].isDelayed);
        Assert.Null(apple.Object.Parent);
    }

    [Fact]
    public void AFallingObjectIgnoresNonBaseContainersAndItsBouncePowerIsTheFramesItFell()
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage(
            (Accepting("basket"), new Vector2(0f, -1f)),
            (Accepting("floor", isBase: true), new Vector2(0f, -2f)));
        using var _ = stage;
        // Clearing the contacts before the search makes it begin with a fall: three frames of 0.25
        // bring the apple to -0.75.
        apple.collideObjects.Clear();

        stage.Frame(apple.lookForContainer);
        stage.Frames(2);
        Assert.Equal(-0.75f, apple.Object.Position.Y);
        // A basket met during the fall would have won at release, but now the apple passes it and
        // drops two more steps, to -1.25.
        apple.collideObjects.Add(c[0].Object);
        stage.Frames(2);
        Assert.Null(apple.Object.Parent);
        Assert.Equal(-1.25f, apple.Object.Position.Y);

        // Caught on the sixth search step after five fall steps: it stays at the height it fell to and bounces.
        apple.collideObjects.Add(c[1].Object);
        stage.Frame();
        Assert.True(c[1].isDelayed);
        Assert.True(apple.isBouncing);
        float top = apple.Object.Position.Y;
        // The highest point lies somewhere inside the bounce, so it is tracked at each frame; ten
        // frames are enough for the way up and back down.
        for (int i = 0; i < 10; i++)
        {
            stage.Frame();
            top = MathF.Max(top, apple.Object.Position.Y);
        }
        // Five fall steps give a rise of 5 times 0.25, which is 1.25, so the bounce peaks at 0,
        // the height of release, and ends where the apple was caught.
        Assert.Equal(-1.25f + 5 * 0.25f, top, 4);
        Assert.Equal(-1.25f, apple.Object.Position.Y, 4);
        Assert.False(apple.isBouncing);
    }

    [Theory]
    [InlineData("rotate", true)]
    [InlineData("rotateBy", true)]
    [InlineData("scale", true)]
    [InlineData("rotate", false)]
    [InlineData("scale", false)]
    public void AnObjectThatMeetsAFloorWhileStillTurningOrShrinkingWaitsThereUntilItIsDone(string motion, bool falling)
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage((Accepting("floor", isBase: true), new Vector2(0f, -2f)));
        using var _ = stage;
        // In the falling cases the floor is met one frame later; in the others it is already
        // touched at release.
        if (falling)
            apple.collideObjects.Clear();
        // Slow enough that the turn or shrink is still running three frames after the catch, yet
        // finishes within the twelve frames allowed further down.
        apple.rotateSpeed = 0.8f;
        apple.scaleSpeed = 0.8f;
        apple.Object.LocalAngle = motion == "scale" ? 0f : 20f;
        apple.Object.LocalScale = motion == "scale" ? new Vector3(1.2f, 1.2f, 1f) : Vector3.One;
        // The motion starts before the search in the same frame, so the search must leave it
        // running. rotateBy(-20) and rotate(0) both end at angle 0.
        stage.Frame(() =>
        {
            if (motion == "rotateBy")
                apple.rotateBy(-20f);
            else if (motion == "rotate")
                apple.rotate(0f);
            else
                apple.scale(1f);
            apple.lookForContainer();
        });
        if (falling)
            apple.collideObjects.Add(c[0].Object);
        stage.Frame();
        float caughtAt = apple.Object.Position.Y;

        // The arrival action is held back while the motion runs, and the apple neither falls
        // further nor bounces in the meantime.
        stage.Frames(3);
        Assert.False(c[0].isDelayed);
        Assert.Equal(caughtAt, apple.Object.Position.Y);
        // Steps only until the arrival action runs, so the checks after it see the state at that
        // moment: angle and scale must already be at their targets.
        for (int i = 0; i < 12 && !c[0].isDelayed; i++)
            stage.Frame();
        Assert.True(c[0].isDelayed);
        Assert.Equal(0f, apple.Object.Angle, 3);
        Assert.Equal(1f, apple.Object.LocalScale.X, 3);
        Assert.Equal(caughtAt, apple.Object.Position.Y);
    }

    [Fact]
    public void AQueueThatMovesTheObjectAndStartsTheSearchInOneFrameJudgesFreshContacts()
    {
        (DragStage stage, CObjectViewer apple, CObjectViewer[] c) = Stage((Accepting("floor", isBase: true), new Vector2(0f, 0f)));
        using var _ = stage;
        // The delay comes first, so the next two actions are queued and later drained together in
        // one frame. Moving the pointer in between puts the jump to the finger just ahead of the
        // search, while the contact list still names the floor.
        stage.Frame(() =>
        {
            apple.delay(0.2f);
            apple.followFinger();
            apple.lookForContainer();
        });
        stage.PointAt(new Vector2(0f, 3f));
        for (int i = 0; i < 5 && apple.isDelayed; i++)
            stage.Frame();
        // The queue drained: the object went to the finger (and its lift), far from the floor it touched before the move.
        Assert.Equal(3.5f, apple.Object.Position.Y, 3);
        Assert.False(c[0].isDelayed);

        // The contacts at the new spot: none, so it falls.
        apple.collideObjects.Clear();
        stage.Frame();
        Assert.False(c[0].isDelayed);
        // One fall step below the lifted position: 3.5 less 0.25.
        Assert.Equal(3.25f, apple.Object.Position.Y, 3);
    }

    [Fact]
    public void AnObjectThatTouchesNothingKeepsFalling()
    {
        (DragStage stage, CObjectViewer apple, _) = Stage();
        using var owned = stage;
        // Leaves a horizontal shift running, so the next frame shows that starting the search
        // cancels it; x must then stay as it was.
        stage.Frame(() => apple.shiftX(2f));
        float x = apple.Object.Position.X;

        // The search stops a running shift and empties its handle.
        stage.Frame(apple.lookForContainer);
        Assert.True(apple.shiftRoutine.IsEmpty);
        // With the frame that started the search this makes 40 fall steps of 0.25, which is 10
        // down. The search is still running, since no contact has ended it.
        stage.Frames(39);
        Assert.Equal(new Vector3(x, -10f, 0f), apple.Object.Position);
        Assert.True(apple.lookForContainerRoutine.IsRunning);
    }

    [Fact]
    public void AContainerThatIsTheDroppedObjectsOwnChildNeverAcceptsIt()
    {
        using var stage = new DragStage();
        // The lid's row would accept the apple, so only its place below the apple in the hierarchy
        // can rule it out. Falling 0.25 on the first frame shows that the contact counted as none.
        stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"), Accepting("lid"));
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero, id: "apple");
        CObjectViewer lid = DragStage.Thing("lid", new Vector2(0f, 0.5f), parent: apple.Object);
        apple.collideObjects.Add(lid.Object);
        stage.Build(apple.Object);

        stage.Frame(apple.lookForContainer);
        Assert.False(lid.isDelayed);
        Assert.Equal(-0.25f, apple.Object.Position.Y);
    }

    [Fact]
    public void AcceptanceByTagIgnoresTheId()
    {
        DObject basket = DragStage.Container("basket");
        // The accepted row carries the id "other", which the apple does not have, so only the
        // shared tag "fruit" can make the match.
        DragStage.AddEntry(basket, "fruitRow", byTag: true);
        using var stage = new DragStage();
        stage.AddRows(DragStage.Row("fruitRow", id: "other", tag: "fruit"), DragStage.Row("apple"), basket);
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero, id: "apple");
        apple.tag = "fruit";
        CObjectViewer b = DragStage.Thing("basket", Vector2.Zero);
        apple.collideObjects.Add(b.Object);
        stage.Build(apple.Object, b.Object);

        stage.Frame(apple.lookForContainer);
        Assert.Same(b.Object, apple.Object.Parent);
    }

    [Fact]
    public void AnInteractionAreaStandsForItsFirstActiveTapAreaChild()
    {
        using var stage = new DragStage();
        stage.AddRows(DragStage.Row("apple"), Accepting("hidden"), Accepting("shown"), DragStage.Row("plain"));
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero);
        var area = new SceneObject("area", "Interaction Area");
        // It comes first and has the right tag, but is inactive and must be passed over; "plain"
        // is active but lacks the tag.
        CObjectViewer hidden = DragStage.Thing("hidden", Vector2.Zero, parent: area, tag: "Tap Area");
        hidden.Object.SetActive(false);
        DragStage.Thing("plain", Vector2.Zero, parent: area);
        DragStage.Thing("shown", Vector2.Zero, parent: area, tag: "Tap Area");
        var stranger = new SceneObject("stranger");
        // The area is listed twice around an object without a viewer: each contact with the area
        // yields its own entry and the stranger yields none, so "shown" is expected twice.
        apple.collideObjects.AddRange([area, stranger, area]);
        stage.Build(apple.Object, area, stranger);

        Assert.Equal(["shown", "shown"], apple.getCollidedDObjects(containersOnly: true).Select(r => r.guid));
    }

    [Fact]
    public void AnAcceptedGuidWithoutARowEndsTheSearchWhereTheObjectIs()
    {
        // The row accepts a guid that was never added to the stage, so looking it up fails during
        // the search.
        DObject basket = DragStage.Container("basket", accepts: "missing");
        using var stage = new DragStage();
        stage.AddRows(DragStage.Row("apple"), basket);
        CObjectViewer apple = DragStage.Thing("apple", Vector2.Zero, spritePixels: new Vector2(10, 10));
        // Puts the apple on the layer of a carried object, so the check at the end proves that the
        // search restored the layer when it gave up.
        apple.spriteRenderer!.SortingLayer = "PickedObject";
        CObjectViewer b = DragStage.Thing("basket", Vector2.Zero);
        apple.collideObjects.Add(b.Object);
        stage.Build(apple.Object, b.Object);

        stage.Frame(apple.lookForContainer);
        // Three more frames show that the search has really ended: a search still running would
        // have made the apple fall. The log must name the missing guid.
        stage.Frames(3);
        Assert.Equal(Vector3.Zero, apple.Object.Position);
        Assert.False(apple.lookForContainerRoutine.IsRunning);
        Assert.Equal("Default", apple.spriteRenderer.SortingLayer);
        Assert.Contains(stage.Log, l => l.Contains("missing"));
    }

    [Fact]
    public void A_containers_count_skips_touch_zones_hidden_children_and_children_without_a_viewer()
    {
        using var stage = new DragStage();
        CObjectViewer box = DragStage.Thing("box", Vector2.Zero);
        DragStage.Thing("apple", Vector2.Zero, parent: box.Object);
        DragStage.Thing("zone", Vector2.Zero, parent: box.Object, tag: Tapville.Game.Scenes.CGovernor.TapAreaTag);
        DragStage.Thing("hidden", Vector2.Zero, parent: box.Object).Object.SetActive(false);
        box.Object.AddChild(new Tapville.Engine.SceneGraph.SceneObject("lid"));
        DragStage.Thing("pear", Vector2.Zero, parent: box.Object);
        stage.Build(box.Object);

        // Of the five children only apple and pear count: zone has the touch tag, hidden is
        // inactive, and lid is a bare scene object without a viewer.
        Assert.Equal(2, box.calculateChildren(box.Object));
    }
}
