/*
 * Tests how routines, written as iterators that yield waits, are started, resumed, stopped and
 * ended along with their object. Each test calls Host first, because the scene builder inside it
 * fills the object and probe fields that the rest of the test uses. Most checks then step frames
 * by hand and read handles or the probe's journal, whose entries give label and step number, frame
 * and phase, so "n1@2:Routines" is step 1 of "n" in frame 2.
 */
namespace Tapville.Engine.Tests.Routines;

using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;

public class RoutineTests
{
    /// <summary>
    /// Filled by the scene builder in Host, so it is null until a test has called that. xUnit makes
    /// a new instance for each test case, so nothing carries over.
    /// </summary>
    private Probe _probe = null!;
    private SceneObject _obj = null!;

    private Tapville.Engine.Hosting.GameHost Host() => TestHost.WithScene(scene =>
    {
        _obj = scene.Add(new SceneObject("Obj"));
        _probe = _obj.AddComponent(new Probe(new List<string>(), "p"));
    });

    [Fact]
    public void FirstStepRunsInsideTheStartingCallAndEachWaitResumesInItsPhase()
    {
        var host = Host();
        host.Step(TestHost.Dt); // frame 1
        // Started between frames, so step 0 is journaled at once under frame 1 as Idle. The second
        // EndOfFrame is asked for during frame 2's end and so waits for the end of frame 3.
        _probe.StartRoutine(_probe.Steps("n", Wait.NextFrame, Wait.EndOfFrame, Wait.EndOfFrame, Wait.NextFrame));
        Assert.Equal(new[] { "n0@1:Idle" }, Journal());
        host.Run(3);

        Assert.Equal(new[] { "n0@1:Idle", "n1@2:Routines", "n2@2:EndOfFrame", "n3@3:EndOfFrame", "n4@4:Routines" }, Journal());
    }

    private List<string> Journal() => _probe.RoutineJournal;

    /// <summary>
    /// Half a second taking 30 frames means 60 steps a second, so 1.5 seconds takes 90. A wait of
    /// zero still gives up the current frame and resumes in the next.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1.5f, 90)]
    [InlineData(0f, 1)]
    public void TimedWaitResumesAtTheFirstFrameThatReachesItsTime(float seconds, int expectedFrames)
    {
        var host = Host();
        _probe.StartRoutine(_probe.Steps("t", Wait.ForSeconds(seconds)));
        int frames = 0;
        // Entry 0 is written by the starting call, so the second entry marks the resumption. The
        // cap ends the loop if the routine never resumes, and the frame count then fails.
        while (Journal().Count < 2 && frames < 500)
        {
            host.Step(TestHost.Dt);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
        Assert.EndsWith(":Routines", Journal()[1]);
    }

    [Fact]
    public void StopByHandleEndsOnlyThatRoutineAndStaleHandlesStopNothing()
    {
        var host = Host();
        RoutineHandle first = _probe.StartRoutine(_probe.Steps("a", Wait.NextFrame));
        host.Step(TestHost.Dt);
        Assert.False(first.IsRunning);
        host.Step(TestHost.Dt); // the finished routine's slot returns to the pool

        RoutineHandle second = _probe.StartRoutine(_probe.Steps("b", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        // The first routine is over and its slot is free for reuse, so this stale handle must not
        // reach the routine started since.
        first.Stop();
        Assert.True(second.IsRunning);
        host.Step(TestHost.Dt);
        second.Stop();
        second.Stop();
        host.Run(3);

        Assert.Equal(new[] { "a0@0:Idle", "a1@1:Routines", "b0@2:Idle", "b1@3:Routines" }, Journal());
        Assert.True(default(RoutineHandle).IsEmpty);
        // A handle that was never given a routine must accept Stop without throwing.
        default(RoutineHandle).Stop();
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var host = Host();
        var child = _obj.AddChild(new SceneObject("Child"));
        var childProbe = child.AddComponent(new Probe(new List<string>(), "c"));
        RoutineHandle onParent = _probe.StartRoutine(Forever());
        RoutineHandle onChild = childProbe.StartRoutine(Forever());

        _obj.SetActive(false);
        // Reactivating must not revive the routines. The child's routine ends too, although only
        // its parent was switched off.
        _obj.SetActive(true);
        Assert.False(onParent.IsRunning);
        Assert.False(onChild.IsRunning);

        RoutineHandle again = childProbe.StartRoutine(Forever());
        child.Destroy();
        host.Step(TestHost.Dt);
        Assert.False(again.IsRunning);
        Assert.Equal(0, host.World.Routines.Count);
    }

    /// <summary>
    /// Ending the first routine runs its finally block, which starts a routine on another object
    /// while this object's routines are still being ended. The second must still be reached, and
    /// the new one must survive.
    /// </summary>
    [Fact]
    public void ARoutineWhoseCleanUpStartsAnotherElsewhereStillEndsWithItsObject()
    {
        var host = Host();
        var other = host.World.ActiveScene!.Add(new SceneObject("Other")).AddComponent(new Probe(new List<string>(), "o"));
        RoutineHandle started = default;
        RoutineHandle first = _probe.StartRoutine(HandsOver(() => started = other.StartRoutine(Forever())));
        RoutineHandle second = _probe.StartRoutine(Forever());

        _obj.SetActive(false);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(started.IsRunning);
        host.Step(TestHost.Dt);
        Assert.Equal(1, host.World.Routines.Count);
    }

    /// <summary>
    /// The finally block runs when the routine is ended from outside, provided it has entered the
    /// try. It has, since the first step runs inside the starting call.
    /// </summary>
    private static IEnumerator<Wait> HandsOver(Action cleanUp)
    {
        try
        {
            while (true)
                yield return Wait.NextFrame;
        }
        finally
        {
            cleanUp();
        }
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEndsWhileOthersGoOn()
    {
        var host = Host();
        RoutineHandle bad = _probe.StartRoutine(Throwing());
        RoutineHandle good = _probe.StartRoutine(Forever());
        host.Run(2);

        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Single(host.Log.Lines, l => l.StartsWith("Obj (Probe): routine step failed: InvalidOperationException: second step"));
    }

    [Fact]
    public void ARoutineCanStopItselfThroughItsOwnHandle()
    {
        var host = Host();
        RoutineHandle self = default;
        int steps = 0;
        IEnumerator<Wait> Body()
        {
            while (true)
            {
                steps++;
                // The first step runs before StartRoutine has returned, while the handle is still
                // the default. Only from the second step can it stop this routine, and the yield
                // that follows is then not resumed.
                if (steps == 2)
                    self.Stop();
                yield return Wait.NextFrame;
            }
        }
        self = _probe.StartRoutine(Body());
        host.Run(4);
        Assert.Equal(2, steps);
    }

    private static IEnumerator<Wait> Forever()
    {
        while (true)
            yield return Wait.NextFrame;
    }

    private static IEnumerator<Wait> Throwing()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("second step");
    }
}
