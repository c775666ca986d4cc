/*
 * Checks when contact reports are sent, to whom and in what order, and how body membership decides
 * which shapes may touch. Most tests place objects from Thing along the x axis, step the host and
 * compare the shared journal that the recorders fill, or the contact count. StepAndTake empties
 * the journal after a step, so successive calls show successive steps. Changes made between steps,
 * or by a listener during dispatch, show up in the contacts of a later step.
 */
namespace Tapville.Engine.Tests.Physics;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;

public class ContactTests
{
    /// <summary>
    /// Makes an object with a shape and a recorder, not yet in a scene. The default box is one unit
    /// wide, so two of them touch when their x values differ by less than 1: 0.9 does, 3 doesn't.
    /// </summary>
    private static SceneObject Thing(string name, float x, List<string> journal, Shape? shape = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(x, 0, 0) };
        o.AddComponent(shape ?? new BoxShape(Vector2.One));
        o.AddComponent(new ContactRecorder(journal));
        return o;
    }

    private static List<string> StepAndTake(GameHost host, List<string> journal)
    {
        host.Step(TestHost.Dt);
        // Copied first, because clearing the shared journal would empty the result as well.
        var taken = new List<string>(journal);
        journal.Clear();
        return taken;
    }

    [Fact]
    public void ContactBeginsContinuesEveryStepAndEnds()
    {
        var journal = new List<string>();
        SceneObject mover = null!;
        var host = TestHost.WithScene(scene =>
        {
            scene.Add(Thing("A", 0, journal));
            mover = scene.Add(Thing("B", 3, journal));
        });

        Assert.Empty(StepAndTake(host, journal));
        mover.LocalPosition = new Vector3(0.9f, 0, 0);
        Assert.Equal(new[] { "A: begin A>B", "B: begin B>A" }, StepAndTake(host, journal));
        Assert.Equal(new[] { "A: continue A>B", "B: continue B>A" }, StepAndTake(host, journal));
        Assert.Equal(new[] { "A: continue A>B", "B: continue B>A" }, StepAndTake(host, journal));
        mover.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(new[] { "A: end A>B", "B: end B>A" }, StepAndTake(host, journal));
        Assert.Empty(StepAndTake(host, journal));
        Assert.Equal(0, host.Physics.ContactCount);
        // A failing listener would leave a line in the log, so an empty log shows the reports ran
        // without an exception.
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void ReportsComeEndsFirstThenBeginsThenContinuesInShapeOrder()
    {
        // B sits between A and C; D starts on C. Then B jumps from A onto D while C stays on D.
        var journal = new List<string>();
        SceneObject b = null!;
        var host = TestHost.WithScene(scene =>
        {
            scene.Add(Thing("A", 0, journal));
            b = scene.Add(Thing("B", 0.9f, journal));
            scene.Add(Thing("C", 5, journal));
            scene.Add(Thing("D", 5.9f, journal));
        });
        // A and B are 0.9 apart and so are C and D, while B and C are 4.1 apart, which makes two
        // separate pairs.
        Assert.Equal(
            new[] { "A: begin A>B", "B: begin B>A", "C: begin C>D", "D: begin D>C" },
            StepAndTake(host, journal));

        // At 6.8 B is 0.9 from D but 1.8 from C, so one pair ends, one begins and C with D
        // continues. B precedes D in shape order, so B is told first.
        b.LocalPosition = new Vector3(6.8f, 0, 0);
        Assert.Equal(
            new[] { "A: end A>B", "B: end B>A", "B: begin B>D", "D: begin D>B", "C: continue C>D", "D: continue D>C" },
            StepAndTake(host, journal));
    }

    /// <summary>
    /// The ways a touching shape can drop out of the world without moving away.
    /// </summary>
    public enum Loss
    {
        ShapeSwitchedOff,
        ShapeRemoved,
        ObjectDeactivated,
        ParentDeactivated,
        ObjectDestroyed,
    }

    /// <summary>
    /// Only a destroyed object misses its own end report; a switched off or removed shape, or an
    /// inactive object, still leaves B's recorder to be told.
    /// </summary>
    [Theory]
    [InlineData(Loss.ShapeSwitchedOff, true)]
    [InlineData(Loss.ShapeRemoved, true)]
    [InlineData(Loss.ObjectDeactivated, true)]
    [InlineData(Loss.ParentDeactivated, true)]
    [InlineData(Loss.ObjectDestroyed, false)]
    public void LosingAShapeMidContactEndsItAtTheNextStep(Loss loss, bool lostSideHearsEnd)
    {
        var journal = new List<string>();
        SceneObject holder = null!;
        SceneObject lost = null!;
        var host = TestHost.WithScene(scene =>
        {
            scene.Add(Thing("A", 0, journal));
            holder = scene.Add(new SceneObject("Holder"));
            // Holder exists so that a parent can be deactivated. It has no body, so it doesn't
            // join B to anything.
            lost = holder.AddChild(Thing("B", 0.5f, journal));
        });
        host.Step(TestHost.Dt);
        // Drops the begin reports of the first step, leaving just what the loss causes.
        journal.Clear();

        var shape = lost.GetComponent<BoxShape>()!;
        switch (loss)
        {
            case Loss.ShapeSwitchedOff: shape.Enabled = false; break;
            case Loss.ShapeRemoved: shape.RemoveSelf(); break;
            case Loss.ObjectDeactivated: lost.SetActive(false); break;
            case Loss.ParentDeactivated: holder.SetActive(false); break;
            case Loss.ObjectDestroyed: lost.Destroy(); break;
        }

        var expected = lostSideHearsEnd ? new[] { "A: end A>B", "B: end B>A" } : new[] { "A: end A>B" };
        Assert.Equal(expected, StepAndTake(host, journal));
        // An end is told once; the step after it is silent.
        Assert.Empty(StepAndTake(host, journal));
        Assert.Empty(host.Log.Lines);

        if (loss == Loss.ShapeSwitchedOff)
        {
            // The old contact was ended, so a shape switched on again begins a new one instead of
            // continuing.
            shape.Enabled = true;
            Assert.Equal(new[] { "A: begin A>B", "B: begin B>A" }, StepAndTake(host, journal));
        }
    }

    [Fact]
    public void DestroyingAnObjectDuringItsContactStillTellsTheSurvivorAfterTheFrameEnds()
    {
        // The destroyed object leaves the tree at the end of the frame; the end report comes a frame later.
        var journal = new List<string>();
        SceneObject b = null!;
        var host = TestHost.WithScene(scene =>
        {
            scene.Add(Thing("A", 0, journal));
            b = scene.Add(Thing("B", 0.5f, journal));
        });
        // In B's recorder Own is B's shape, so B destroys itself while being told.
        b.GetComponent<ContactRecorder>()!.OnBegin = c => c.Own.Object.Destroy();

        Assert.Equal(new[] { "A: begin A>B", "B: begin B>A" }, StepAndTake(host, journal));
        // B is gone by this step, so A alone hears the end.
        Assert.Equal(new[] { "A: end A>B" }, StepAndTake(host, journal));
        Assert.Empty(StepAndTake(host, journal));
    }

    [Theory]
    [InlineData(true, false, false)] // a touch zone without its own body is part of its parent's
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)] // without bodies, each object is a body of its own
    public void ParentAndChildTouchOnlyAsSeparateBodies(bool parentBody, bool childBody, bool touch)
    {
        var journal = new List<string>();
        // The boxes are 0.5 apart and overlap in all four cases, so the body rule alone decides
        // the count.
        var host = TestHost.WithScene(scene =>
        {
            SceneObject parent = scene.Add(Thing("P", 0, journal));
            if (parentBody)
                parent.AddComponent(new Body());
            SceneObject child = parent.AddChild(Thing("C", 0.5f, journal));
            if (childBody)
                child.AddComponent(new Body());
        });

        host.Step(TestHost.Dt);
        Assert.Equal(touch ? 1 : 0, host.Physics.ContactCount);
    }

    [Fact]
    public void ShapesOfOneBodyNeverTouchEachOtherButEachTouchesOthers()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            SceneObject a = scene.Add(Thing("A", 0, journal));
            // With the box from Thing and the child's box, A has three overlapping shapes. The
            // body is added after them and still binds all three.
            a.AddComponent(new CircleShape(0.5f));
            a.AddChild(new SceneObject("A1")).AddComponent(new BoxShape(Vector2.One));
            a.AddComponent(new Body());
            scene.Add(Thing("B", 0.2f, journal));
        });

        host.Step(TestHost.Dt);
        // One contact for each shape of A with B. Pairs inside the body would add three more and
        // make six.
        Assert.Equal(3, host.Physics.ContactCount);
        Assert.Equal(3, journal.Count(l => l.StartsWith("B: begin B>", StringComparison.Ordinal)));
    }

    [Fact]
    public void BodiesFollowBodiesAndParentsChangedBetweenSteps()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        SceneObject child = null!;
        SceneObject other = null!;
        var host = TestHost.WithScene(scene =>
        {
            parent = scene.Add(Thing("P", 0, journal));
            child = parent.AddChild(Thing("C", 0.5f, journal));
            other = scene.Add(new SceneObject("Q"));
        });
        var counts = new List<int>();
        // Steps once and keeps the contact count, so the list below holds one number per
        // arrangement.
        void StepAndCount()
        {
            host.Step(TestHost.Dt);
            counts.Add(host.Physics.ContactCount);
        }

        StepAndCount();
        var body = parent.AddComponent(new Body());
        StepAndCount();
        // P and Q both stand at the origin, so the child stays 0.5 from P under either parent, and
        // only its body changes.
        child.SetParent(other);
        StepAndCount();
        child.SetParent(parent);
        StepAndCount();
        parent.RemoveComponent(body);
        StepAndCount();

        // In turn: no body, so two separate objects; a body on P that takes in the child; the
        // child moved out to Q; the child back under P; the body removed.
        Assert.Equal(new[] { 1, 0, 1, 0, 1 }, counts);
    }

    [Fact]
    public void AListenerAddedWhileReportsAreToldHearsTheRestOfTheStep()
    {
        // C and D touch with nobody listening, until A's report gives C a listener.
        var journal = new List<string>();
        SceneObject a = null!;
        SceneObject c = null!;
        var host = TestHost.WithScene(scene =>
        {
            a = scene.Add(Thing("A", 0, journal));
            scene.Add(Thing("B", 0.5f, journal));
            c = scene.Add(new SceneObject("C") { LocalPosition = new Vector3(5, 0, 0) });
            c.AddComponent(new BoxShape(Vector2.One));
            scene.Add(new SceneObject("D") { LocalPosition = new Vector3(5.5f, 0, 0) }).AddComponent(new BoxShape(Vector2.One));
        });
        // C and D already touch here but have no listener, so their contact leaves no line. That
        // is why C later hears a continue and not a begin.
        Assert.Equal(new[] { "A: begin A>B", "B: begin B>A" }, StepAndTake(host, journal));
        Assert.Equal(new[] { "A: continue A>B", "B: continue B>A" }, StepAndTake(host, journal));

        a.GetComponent<ContactRecorder>()!.OnContinue = _ =>
        {
            // The hook runs in each later step too; without this check C would gain another
            // recorder every time and its lines would double.
            if (c.GetComponent<ContactRecorder>() is null)
                c.AddComponent(new ContactRecorder(journal));
        };
        // C's pair comes after A's in the order, so the recorder added during A's report is in
        // place when C's turn comes. D never gets one and stays silent.
        Assert.Equal(new[] { "A: continue A>B", "B: continue B>A", "C: continue C>D" }, StepAndTake(host, journal));
        Assert.Equal(new[] { "A: continue A>B", "B: continue B>A", "C: continue C>D" }, StepAndTake(host, journal));
    }

    private sealed class Overloader(List<string> journal) : Component
    {
        /// <summary>
        /// The integer argument selects the overload below, so "begin x1" appears only if the
        /// engine called this override.
        /// </summary>
        protected internal override void OnContactBegin(ContactReport contact) => OnContactBegin(1);

        // Same name, other signature: must not confuse finding what the component answers.
        public void OnContactBegin(int times) => journal.Add($"{Object.Name}: begin x{times}");
    }

    [Fact]
    public void AListenerWithAnOverloadOfAReportsNameIsStillTold()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            scene.Add(Thing("A", 0, journal)).AddComponent(new Overloader(journal));
            scene.Add(Thing("B", 0.5f, journal));
        });

        host.Step(TestHost.Dt);
        // The recorder from Thing was added before the Overloader, so it is told first on the same
        // object.
        Assert.Equal(new[] { "A: begin A>B", "A: begin x1", "B: begin B>A" }, journal);
    }

    [Fact]
    public void ReportsGoToTheShapesObjectAndToItsBodysObject()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            var cart = new SceneObject("Cart");
            cart.AddComponent(new Body());
            cart.AddComponent(new ContactRecorder(journal));
            // Zone lies two levels below the body, so the report must reach Cart past Holder,
            // which has neither body nor listener.
            cart.AddChild(new SceneObject("Holder")).AddChild(Thing("Zone", 0, journal));
            scene.Add(cart);
            scene.Add(Thing("Ball", 0.5f, journal, new CircleShape(0.5f)));
            // A shape on the body's own object is told once, not twice.
            SceneObject crate = scene.Add(Thing("Crate", 10, journal));
            crate.AddComponent(new Body());
            scene.Add(Thing("Lid", 10.5f, journal));
        });

        host.Step(TestHost.Dt);
        // The shape's object is told before the body's object, and Cart's line still names Zone as
        // the own shape. Crate stands 10 units away, so the two groups don't mix.
        Assert.Equal(
            new[]
            {
                "Zone: begin Zone>Ball", "Cart: begin Zone>Ball", "Ball: begin Ball>Zone",
                "Crate: begin Crate>Lid", "Lid: begin Lid>Crate",
            },
            journal);
    }

    /// <summary>
    /// Fails on begin only, so a contact that continues gives it nothing to throw at.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnContactBegin(ContactReport contact) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndEveryoneElseIsStillTold()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            SceneObject a = scene.Add(new SceneObject("A"));
            a.AddComponent(new BoxShape(Vector2.One));
            a.AddComponent(new Thrower());
            // Added after the Thrower on the same object, to show that an exception doesn't keep
            // the next component from being told.
            a.AddComponent(new ContactRecorder(journal));
            scene.Add(Thing("B", 0.5f, journal));
        });

        host.Step(TestHost.Dt);
        // The second step only continues the contact. It shows that dispatch still works after the
        // failure and that no second line is logged.
        host.Step(TestHost.Dt);

        string line = Assert.Single(host.Log.Lines);
        Assert.StartsWith("A (Thrower): contact report failed: InvalidOperationException: boom", line, StringComparison.Ordinal);
        Assert.Equal(new[] { "A: begin A>B", "B: begin B>A", "A: continue A>B", "B: continue B>A" }, journal);
    }

    [Fact]
    public void AListenerMayQueryAndChangeTheWorldWhileBeingTold()
    {
        var journal = new List<string>();
        var seen = new List<Shape>();
        SceneObject a = null!;
        SceneObject c = null!;
        // With x at 0, 0.5 and 0.8 all three boxes overlap one another, which makes three pairs.
        var host = TestHost.WithScene(scene =>
        {
            a = scene.Add(Thing("A", 0, journal));
            scene.Add(Thing("B", 0.5f, journal));
            c = scene.Add(Thing("C", 0.8f, journal));
        });
        bool done = false;
        // A hears several begins, so the flag limits the changes to the first, which is A>B
        // because B precedes C.
        a.GetComponent<ContactRecorder>()!.OnBegin = report =>
        {
            if (done)
                return;
            done = true;
            // At x 0.7 the point is outside A, which ends at 0.5, but inside B (0 to 1) and C (0.3
            // to 1.3).
            report.Own.Host.Physics.QueryPoint(new Vector2(0.7f, 0), seen);
            // The circle reaches from 0.4 to 0.6 and so overlaps A, but as it arrives during
            // dispatch its contact begins only in the next step.
            report.Other.Object.AddComponent(new CircleShape(0.1f));
            c.SetActive(false);
        };

        host.Step(TestHost.Dt);
        Assert.Equal(new[] { "B", "C" }, seen.Select(s => s.Object.Name));
        // Switched off mid-dispatch, C still hears this step's reports; it loses its contacts at the next.
        Assert.Equal(
            new[] { "A: begin A>B", "B: begin B>A", "A: begin A>C", "C: begin C>A", "B: begin B>C", "C: begin C>B" },
            journal);
        journal.Clear();

        host.Step(TestHost.Dt);
        // Ends come first, and the inactive C still hears its own. The circle and the box of B are
        // separate shapes under one name, so A>B both begins and continues in the same step.
        Assert.Equal(
            new[]
            {
                "A: end A>C", "C: end C>A", "B: end B>C", "C: end C>B",
                "A: begin A>B", "B: begin B>A", // the circle added to B
                "A: continue A>B", "B: continue B>A",
            },
            journal);
        Assert.Empty(host.Log.Lines);
    }
}
