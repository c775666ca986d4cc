/*
 * Checks how a released object gets into a container: whether it shifts, falls, hops or is caught
 * on the spot, when it becomes a child, and on which frame start and arrival actions run. Drop
 * puts one object and one box on a DragStage and starts the search inside a frame; the tests then
 * count frames of 1/8 s, an entry motion taking four with the release frame as the first. Two
 * tests use BuildingFixture instead, to go through table rows and touches. The stage sets static
 * game data, so the tests dispose it and share an xUnit collection, which keeps them from running
 * in parallel.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

/// <summary>How a chosen container takes an object in, and when its start and arrival actions run.</summary>
[Collection("GameStatics")]
public sealed class ContainerEntryTests
{
    /// <summary>
    /// Hold it in a using, since Dispose resets the static game data. Build comes last in the
    /// constructor because it registers the viewers found in the scene it loads.
    /// </summary>
    private sealed class Drop : IDisposable
    {
        public readonly DragStage Stage = new();
        public CObjectViewer Apple = null!;
        public CObjectViewer Box = null!;

        public Drop(DObject box, Vector2 appleAt, Vector2 boxAt, Vector2? sprite = null, SceneObject? boxParent = null, params SceneObject[] moreRoots)
        {
            // Two rows serve the one object: the entry's guid appleRow leads to the id to match,
            // while the row apple carries the viewer's own guid, without which Build would not
            // register it.
            Stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"), box);
            Apple = DragStage.Thing("apple", appleAt, id: "apple", spritePixels: sprite);
            Box = DragStage.Thing(box.guid, boxAt, parent: boxParent);
            // These things have no colliders, so the box is entered by hand and the search finds
            // it in its first step.
            Apple.collideObjects.Add(Box.Object);
            var roots = new List<SceneObject> { Apple.Object, boxParent is null ? Box.Object : boxParent.Root };
            roots.AddRange(moreRoots);
            Stage.Build(roots.ToArray());
        }

        public Vector3 At => Apple.Object.Position;

        public void Release() => Stage.Frame(Apple.lookForContainer);

        public void Dispose() => Stage.Dispose();
    }

    private static DObject Box(bool isBase, (double, double)? x, (double, double)? y, params (int, string, double)[] actions)
    {
        DObject r = DragStage.Container("box", isBase);
        DragStage.AddEntry(r, "appleRow", x: x, y: y, actions: actions);
        return r;
    }

    /// <summary>
    /// With the box at y 1 the window (-1, 1) spans world heights 0 to 2, so 4 starts above it and
    /// -3 below it. The first case has no window and shifts.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f)] // shift
    [InlineData(true, 4f)] // fall from above the window
    [InlineData(true, -3f)] // hop from below it
    public void AnEntryEndsAtTheSamePlaceInAContainerThatMovesMeanwhile(bool window, float appleY)
    {
        Vector3 EndInBox(bool moving)
        {
            (double, double)? y = window ? (-1, 1) : null;
            using var d = new Drop(Box(false, null, y), new Vector2(2.5f, appleY), new Vector2(2f, 1f));
            d.Release();
            for (int i = 0; i < 60 && !d.Apple.intoContainerRoutine.IsEmpty; i++)
                d.Stage.Frame(() =>
                {
                    if (moving)
                        d.Box.Object.Position += new Vector3(0.1f, -0.05f, 0f);
                });
            Assert.True(d.Apple.intoContainerRoutine.IsEmpty);
            Assert.Equal(d.Box.Object, d.Apple.Object.Parent);
            // Compared in the box's own space, since the world position differs once the box has
            // moved.
            return d.Apple.Object.LocalPosition;
        }

        Vector3 still = EndInBox(moving: false);
        Vector3 moved = EndInBox(moving: true);
        Assert.Equal(still.X, moved.X, 4);
        Assert.Equal(still.Y, moved.Y, 4);
    }

    /// <summary>
    /// The object is 0.5 above the box's centre, inside the window, so it keeps its x and sinks by
    /// PICKUP_OFFSET: 1.5 - 0.5 = 1.
    /// </summary>
    [Fact]
    public void InsideTheWindowOfANonBaseContainerTheObjectShiftsInSinkingByTheLiftAndJoinsIt()
    {
        using var d = new Drop(Box(false, null, (-1, 1), (0, "delay", 100), (3, "delay", 100)), new Vector2(2.5f, 1.5f), new Vector2(2f, 1f));
        d.Stage.Frame(() =>
        {
            d.Apple.lookForContainer();
            // Joined in the search step; the start action waits for the end of the frame.
            Assert.Same(d.Box.Object, d.Apple.Object.Parent);
            Assert.Equal(1, d.Box.containerInsides);
            Assert.False(d.Apple.isDelayed);
        });
        Assert.True(d.Apple.isDelayed);
        // The object is on delay by now and still shifts: a delay holds back actions, not a motion
        // under way.
        Assert.True(d.Apple.intoContainerRoutine.IsRunning);

        d.Stage.Frames(3);
        Assert.Equal(new Vector3(2.5f, 1f, 0f), d.At);
        Assert.False(d.Box.isDelayed);
        d.Stage.Frame();
        Assert.True(d.Box.isDelayed);
        Assert.True(d.Apple.intoContainerRoutine.IsEmpty);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), d.Apple.Object.LocalPosition);
    }

    /// <summary>
    /// The landing x is the release x moved to the nearest window edge: -3 becomes -1, 3 becomes 1,
    /// and 0.5 is inside and stays. Without a horizontal window -3 is kept.
    /// </summary>
    public static TheoryData<bool, float, float> FallInCases => new()
    {
        // with a horizontal window (-1, 1)?, released at x, lands at x
        { true, -3f, -1f },
        { true, 3f, 1f },
        { true, 0.5f, 0.5f },
        { false, -3f, -3f },
    };

    [Theory]
    [MemberData(nameof(FallInCases))]
    public void AboveTheWindowTheObjectFallsInOntoItsTop(bool xWindow, float releasedX, float landingX)
    {
        using var d = new Drop(Box(false, xWindow ? (-1, 1) : null, (-0.5, 0.5), (3, "delay", 100)), new Vector2(releasedX, 3f), new Vector2(0f, 0f));
        d.Release();
        // The release frame made the first quarter of the fall, so three more complete it; the
        // arrival action follows one frame later.
        d.Stage.Frames(3);
        Assert.Equal(new Vector3(landingX, 0.5f, 0f), d.At);
        Assert.False(d.Box.isDelayed);
        d.Stage.Frame();
        Assert.True(d.Box.isDelayed);
        Assert.False(d.Apple.isBouncing);
    }

    /// <summary>
    /// With the window (-1, 1) the object lands at x -1, so the peak is at (-3 + -1) / 2 = -2.
    /// Without it neither peak nor landing leaves -3.
    /// </summary>
    [Theory]
    [InlineData(true, -2f, -1f)]
    [InlineData(false, -3f, -3f)]
    public void BelowTheWindowTheObjectHopsUpAndLandsOnItsBottom(bool xWindow, float peakX, float landingX)
    {
        using var d = new Drop(Box(false, xWindow ? (-1, 1) : null, (-0.5, 0.5), (3, "delay", 100)), new Vector2(-3f, -2f), new Vector2(0f, 0f));
        d.Release();
        d.Stage.Frames(3);
        // BOUNCE_IN_HEIGHT 1 above the window's bottom; halfway to the landing x.
        Assert.Equal(new Vector3(peakX, 0.5f, 0f), d.At);
        // The object rests one frame at the peak, still a root. It joins the box on the sixth
        // frame, which also makes the first quarter of the drop.
        d.Stage.Frame();
        Assert.Equal(new Vector3(peakX, 0.5f, 0f), d.At);
        Assert.Null(d.Apple.Object.Parent);
        d.Stage.Frame();
        Assert.Same(d.Box.Object, d.Apple.Object.Parent);
        d.Stage.Frames(3);
        Assert.Equal(new Vector3(landingX, -0.5f, 0f), d.At);
        Assert.False(d.Box.isDelayed);
        d.Stage.Frame();
        Assert.True(d.Box.isDelayed);
    }

    /// <summary>
    /// In the first case the window's top is at -4 + 0.5 = -3.5, below the lowest allowed centre of
    /// -3 + 0.5 = -2.5. In the second, sinking by the lift gives -2.75 - 0.5 = -3.25, which is
    /// raised to -2.5 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -4f, -1.0, 0.5)]
    [InlineData(0f, -2.75f, -3f, null, null)]
    public void ALandingPointIsRaisedSoTheSpriteRestsOnTheBottomLimit(float x, float y, float boxY, double? yMin, double? yMax)
    {
        // A 1 × 1 sprite, pivot at its centre: its bottom may not go below -3.
        (double, double)? window = yMin is null ? null : (yMin.Value, yMax!.Value);
        using var d = new Drop(Box(false, null, window), new Vector2(x, y), new Vector2(0f, boxY), sprite: new Vector2(100, 100));
        d.Release();
        d.Stage.Frames(4);
        Assert.Equal(-2.5f, d.At.Y, 4);
    }

    [Fact]
    public void ABaseContainerWithoutAWindowCatchesAtOnceAndRunsArrivalBeforeStart()
    {
        // Arrival delays the object; the start action at the end of the frame then finds it delayed and queues.
        using var d = new Drop(Box(true, (-1, 1), null, (0, "pickUp", 0), (1, "delay", 100)), new Vector2(1f, 2f), new Vector2(5f, 0f));
        // Checked inside the frame's action, because by the end of the frame the start action is
        // in the queue.
        d.Stage.Frame(() =>
        {
            d.Apple.lookForContainer();
            Assert.True(d.Apple.isDelayed);
            Assert.Empty(d.Apple.actionsQueued);
        });
        Assert.Equal(["pickUp"], d.Apple.actionsQueued);
        // Caught without moving, even left of the horizontal window: it stays where it was let go.
        Assert.Equal(new Vector3(1f, 2f, 0f), d.At);
        // A base container catches the object without adopting it, so it stays a root.
        Assert.Null(d.Apple.Object.Parent);
        Assert.True(d.Apple.intoContainerRoutine.IsEmpty);
        // The search ends at its next resumption after the choice.
        Assert.True(d.Apple.lookForContainerRoutine.IsRunning);
        d.Stage.Frame();
        Assert.False(d.Apple.lookForContainerRoutine.IsRunning);
    }

    /// <summary>
    /// The arrival action starts a new search, which finds the same box at once and arrives again,
    /// all in one chain of calls. The chain is cut with a log line, and the object must still be
    /// where it was released.
    /// </summary>
    [Fact]
    public void AnArrivalThatSearchesAgainOnEveryArrivalIsStoppedWithOneLineInsteadOfOverflowingTheStack()
    {
        using var d = new Drop(Box(true, null, null, (1, "lookForContainer", 0)), new Vector2(0f, 1f), Vector2.Zero);
        d.Stage.Frame(d.Apple.lookForContainer);
        d.Stage.Frame();

        string line = Assert.Single(d.Stage.Host.Log.Lines);
        Assert.Contains("start another arrival 8 times within one step", line);
        Assert.Equal(new Vector3(0f, 1f, 0f), d.At);
    }

    /// <summary>
    /// The first entry's delay runs before the second entry's pickUp, so pickUp is queued. In the
    /// other order it would have run and left the queue empty.
    /// </summary>
    [Fact]
    public void TwoMatchingEntriesRunBothActionListsFirstEntryFirstAndTheFirstDecidesTheMotion()
    {
        DObject box = DragStage.Container("box", isBase: true);
        DragStage.AddEntry(box, "appleRow", actions: (1, "delay", 100));
        // Had this entry's window decided, the object would fall in instead of being caught at once.
        DragStage.AddEntry(box, "appleRow", y: (-1, -0.5), actions: (1, "pickUp", 0));
        using var d = new Drop(box, new Vector2(0f, 2f), new Vector2(0f, 0f));
        d.Release();
        Assert.Equal(["pickUp"], d.Apple.actionsQueued);
        Assert.Equal(2f, d.At.Y);
    }

    /// <summary>
    /// Codes climb the hierarchy in pairs: 0 and 1 mean the object, 2 and 3 the box, 4 and 5 the
    /// box's parent, 6 and 7 the parent above. If that parent is missing, or the code lies outside
    /// 0 to 7, no viewer gets the action.
    /// </summary>
    public static TheoryData<int, bool, string?> TargetCases => new()
    {
        // code, box inside shelf inside room, the viewer that gets the action
        { 0, true, "apple" }, { 1, true, "apple" },
        { 2, true, "box" }, { 3, false, "box" },
        { 4, true, "shelf" }, { 5, true, "shelf" },
        { 6, true, "room" }, { 7, true, "room" },
        { 4, false, null }, { 5, false, null }, { 7, false, null },
        { 8, true, null }, { -1, true, null },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void ContainerActionsGoToTheViewerTheirTargetCodeNames(int code, bool nested, string? target)
    {
        CObjectViewer room = DragStage.Thing("room", Vector2.Zero);
        CObjectViewer shelf = DragStage.Thing("shelf", Vector2.Zero, parent: room.Object);
        using var d = new Drop(Box(true, null, null, (code, "delay", 100)), Vector2.Zero, Vector2.Zero,
            boxParent: nested ? shelf.Object : null, moreRoots: nested ? [] : [room.Object]);
        d.Release();
        // All four viewers are checked, so an action that also reached a wrong one would fail the
        // test.
        var delayed = new[] { d.Apple, d.Box, shelf, room }.Where(v => v.isDelayed).Select(v => v.guid);
        Assert.Equal(target is null ? [] : [target], delayed);
    }

    /// <summary>
    /// A step drops 0.25, so five steps land at -1.25 and the bounce rises 5 × 0.25 = 1.25, back to
    /// 0. Two steps are under the threshold of 3, and the object lies still at -0.5.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(2, false)]
    public void AfterFallingLongEnoughOntoABaseContainerTheObjectBouncesOnce(int framesFallen, bool bounces)
    {
        using var d = new Drop(Box(true, null, null), Vector2.Zero, new Vector2(0f, -10f));
        d.Apple.collideObjects.Clear();
        d.Release();
        d.Stage.Frames(framesFallen - 1);
        // With the box in reach, the next frame catches the object without another fall step, so
        // the landing height is exactly -0.25 for each step made.
        d.Apple.collideObjects.Add(d.Box.Object);
        d.Stage.Frame();
        float landed = -0.25f * framesFallen;
        Assert.Equal(bounces, d.Apple.isBouncing);
        float top = d.At.Y;
        for (int i = 0; i < 8; i++)
        {
            d.Stage.Frame();
            top = MathF.Max(top, d.At.Y);
        }
        Assert.Equal(bounces ? landed + framesFallen * 0.25f : landed, top, 4);
        Assert.Equal(landed, d.At.Y, 4);
    }

    /// <summary>
    /// The bounce height counts the five free fall steps and not the four frames of the fall-in:
    /// -9.5 + 1.25 = -8.25.
    /// </summary>
    [Fact]
    public void AFallInOntoABaseContainerEndsWithTheLandingBounceToo()
    {
        // Five fall steps to -1.25, then a fall-in onto the window's top at -9.5 and a bounce of 5 × 0.25.
        using var d = new Drop(Box(true, null, (-0.5, 0.5)), Vector2.Zero, new Vector2(0f, -10f));
        d.Apple.collideObjects.Clear();
        d.Release();
        d.Stage.Frames(4);
        d.Apple.collideObjects.Add(d.Box.Object);
        d.Stage.Frames(4);
        Assert.Equal(-9.5f, d.At.Y, 4);
        Assert.False(d.Apple.isBouncing);
        d.Stage.Frame();
        Assert.True(d.Apple.isBouncing);
        float top = d.At.Y;
        for (int i = 0; i < 8; i++)
        {
            d.Stage.Frame();
            top = MathF.Max(top, d.At.Y);
        }
        Assert.Equal(-8.25f, top, 4);
        Assert.Equal(-9.5f, d.At.Y, 4);
        Assert.False(d.Apple.isBouncing);
    }

    /// <summary>
    /// The down action is a mere note, not pickUp, so the touch itself has to end the bounce. The
    /// finger stays down after the press, so no up action starts a new search and the object hangs
    /// where it was.
    /// </summary>
    [Fact]
    public void ATouchDuringTheLandingBounceLeavesTheObjectWhereTheBounceBroughtIt()
    {
        string table = Table(
            Row("apple", id: "apple", down: """[[0,"apple"]]""", downActions: """[[["note",0]]]""",
                up: """[[0,"apple"]]""", upActions: """[[["lookForContainer",0]]]"""),
            Row("floor", isContainer: true, isBaseContainer: true, containerAccepts: """[[0,"apple"]]""", containerOffsets: "[[1,0,0,0,0]]"));
        using var fx = new BuildingFixture(table);
        fx.Add("apple", 0f, 2f, tapPriority: 1);
        fx.Add("floor", 0f, -3f, size: 2f);
        fx["apple"].dataObjectViewer = fx["apple"];
        fx.Start();

        fx.Tap(0f, 2f);
        int frames = 0;
        while (!fx["apple"].isBouncing && frames++ < 120)
            fx.Step();
        Assert.True(fx["apple"].isBouncing);
        float landed = fx["apple"].Object.Position.Y;
        fx.Step(2);
        Vector3 p = fx["apple"].Object.Position;
        Assert.True(p.Y > landed + 0.1f);

        fx.Press(p.X, p.Y);
        Assert.False(fx["apple"].isBouncing);
        fx.Step(30);
        Assert.Equal(p.Y, fx["apple"].Object.Position.Y, 4);
        Assert.Equal(["apple:note", "apple:note"], fx.Calls);
    }

    /// <summary>
    /// noteInt gets 2.7 cut to 2, while noteFloat keeps 2.7. Codes 5 and 7 aim at parents the
    /// basket does not have; they and unknownAction leave neither a call nor a log line.
    /// </summary>
    [Fact]
    public void ContainerActionParametersArriveAsTheActionsKindAndActionsWithoutATargetAreSkipped()
    {
        string table = Table(
            Row("apple", id: "apple", up: """[[0,"apple"]]""", upActions: """[[["lookForContainer",0]]]"""),
            Row("basket", isContainer: true, isBaseContainer: true, containerAccepts: """[[0,"apple"]]""", containerOffsets: "[[1,0,0,0,0]]",
                containerActions: """[[[3,"noteInt",2.7],[5,"note",0],[1,"noteFloat",2.7],[7,"note",0],[3,"unknownAction",1]]]"""));
        using var fx = new BuildingFixture(table);
        fx.Add("apple", 0f, 0f, tapPriority: 1);
        fx.Add("basket", 0f, 0f, size: 2f);
        fx["apple"].dataObjectViewer = fx["apple"];
        fx.Start();

        fx.Tap(0f, 0f);
        Assert.Equal(["basket:noteInt(2)", "apple:noteFloat(2.7)"], fx.Calls);
        Assert.Empty(fx.Log);
    }

    /// <summary>
    /// Five fall steps exceed the threshold of 3, yet an entry from below ends without a bounce.
    /// The last ten frames are four up, one at the peak, four down and the one in which a bounce
    /// would start.
    /// </summary>
    [Fact]
    public void ABounceInNeverBounces()
    {
        using var d = new Drop(Box(true, null, (-0.5, 0.5)), new Vector2(0f, -3f), Vector2.Zero);
        d.Apple.collideObjects.Clear();
        d.Release();
        d.Stage.Frames(4);
        d.Apple.collideObjects.Add(d.Box.Object);
        d.Stage.Frames(10);
        Assert.Equal(-0.5f, d.At.Y, 4);
        Assert.False(d.Apple.isBouncing);
    }

    /// <summary>
    /// The release frame makes the first fall step and fallSteps - 1 frames the rest. The floor
    /// comes into reach after that, so the count at landing is exactly fallSteps.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]   // a fall exactly as long as the threshold bounces
    [InlineData(4, true)]
    public void A_landing_bounces_from_a_fall_of_the_threshold_on(int fallSteps, bool bounces)
    {
        using var stage = new DragStage();
        DObject floor = DragStage.Container("floor", isBase: true, accepts: "appleRow");
        stage.AddRows(DragStage.Row("appleRow", id: "apple"), DragStage.Row("apple"), floor);
        CObjectViewer apple = DragStage.Thing("apple", new Vector2(0f, 1f), id: "apple");
        CObjectViewer ground = DragStage.Thing("floor", new Vector2(0f, -2f));
        stage.Build(apple.Object, ground.Object);

        stage.Frame(apple.lookForContainer);
        stage.Frames(fallSteps - 1);
        apple.collideObjects.Add(ground.Object);
        stage.Frame();

        Assert.Same(ground.Object, apple.collideObjects[0]);
        Assert.Equal(bounces, apple.isBouncing);
    }
}
