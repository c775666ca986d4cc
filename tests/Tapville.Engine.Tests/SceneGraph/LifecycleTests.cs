/*
 * Pins down the order in which components are created, started, updated and destroyed, and how
 * scene loads fit between and inside frames. Most tests build a small scene whose probes write to
 * a shared journal, step the host by hand and compare the entries, where "a:start@0" means that
 * probe "a" started at frame 0, before any step. Later tests register scene definitions and load
 * them directly or in the background, checking threads, failures and the moment of the switch.
 * Journals are cleared midway where only later events matter.
 */
namespace Tapville.Engine.Tests.SceneGraph;

using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEveryComponentDepthFirstBeforeAnyStart()
    {
        var journal = new List<string>();
        int objectsSeenAtFirstCreate = -1;
        var host = TestHost.WithScene(scene =>
        {
            var a = new SceneObject("A");
            var b = new SceneObject("B");
            // Reads the root count at the first creation step. It is 2 because creation waits
            // until the builder has returned, though A is added before B; the child A1 is not a
            // root and is not counted.
            a.AddComponent(new Probe(journal, "a") { OnCreateAction = () => objectsSeenAtFirstCreate = scene.Roots.Count });
            a.AddChild(new SceneObject("A1")).AddComponent(new Probe(journal, "a1"));
            b.AddComponent(new Probe(journal, "b"));
            scene.Add(a);
            scene.Add(b);
        });

        Assert.Equal(2, objectsSeenAtFirstCreate);
        Assert.Equal(new[] { "a:create@0", "a1:create@0", "b:create@0", "a:start@0", "a1:start@0", "b:start@0" }, journal);
        host.Step(TestHost.Dt);
        // Skips the six creation and start entries of the load, leaving what frame 1 added.
        Assert.Equal(new[] { "a:update@1", "a1:update@1", "b:update@1" }, journal.Skip(6));
    }

    [Fact]
    public void ObjectInactiveAtBuildIsCreatedAndStartedWhenFirstActivated()
    {
        var journal = new List<string>();
        SceneObject hidden = null!;
        var host = TestHost.WithScene(scene =>
        {
            hidden = new SceneObject("Hidden");
            hidden.AddComponent(new Probe(journal, "h"));
            hidden.SetActive(false);
            scene.Add(hidden);
        });
        host.Step(TestHost.Dt);
        Assert.Empty(journal);

        hidden.SetActive(true);
        // Creation happens inside the activating call, between frames 1 and 2. The start step
        // waits for frame 2 and comes before that frame's update.
        Assert.Equal(new[] { "h:create@1" }, journal);
        host.Step(TestHost.Dt);
        Assert.Equal(new[] { "h:create@1", "h:start@2", "h:update@2" }, journal);

        // A second activation creates and starts nothing again.
        hidden.SetActive(false);
        hidden.SetActive(true);
        host.Step(TestHost.Dt);
        Assert.Equal(new[] { "h:create@1", "h:start@2", "h:update@2", "h:update@3" }, journal);
    }

    [Fact]
    public void ComponentActivatedDuringUpdatesStartsAtTheNextFrame()
    {
        var journal = new List<string>();
        SceneObject late = null!;
        var host = TestHost.WithScene(scene =>
        {
            late = new SceneObject("Late");
            late.AddComponent(new Probe(journal, "late"));
            late.SetActive(false);
            var trigger = new SceneObject("Trigger");
            // The trigger runs this in every update. In frame 1 it activates the other object, and
            // in frame 2 the object is already active, so the call must not create or start it
            // again.
            trigger.AddComponent(new Probe(new List<string>(), "t") { OnUpdateAction = () => late.SetActive(true) });
            scene.Add(trigger);
            scene.Add(late);
        });
        host.Step(TestHost.Dt);
        host.Step(TestHost.Dt);
        // "late" comes after the trigger in the scene, yet gets no update in frame 1. It is
        // created there at once and has to start before its first update, which puts both in frame
        // 2.
        Assert.Equal(new[] { "late:create@1", "late:start@2", "late:update@2" }, journal.Take(3));
    }

    [Fact]
    public void AFrameRunsContactsThenUpdatesThenRoutinesThenTheEndOfFrame()
    {
        var journal = new List<string>();
        SceneObject a = null!;
        var host = TestHost.WithScene(scene =>
        {
            a = scene.Add(new SceneObject("A"));
            a.AddComponent(new CircleShape(1f));
            var b = scene.Add(new SceneObject("B"));
            b.AddComponent(new CircleShape(1f));
            b.AddComponent(new Tapville.Engine.Tests.Physics.ContactRecorder(journal));
            b.AddComponent(new Probe(journal, "b"));
            // Switched off so that no contact begins during the first frame. Both circles have
            // radius 1 and are left where they were made, so they overlap as soon as A is active.
            a.SetActive(false);
        });
        var probe = host.World.ActiveScene!.Find("B")!.GetComponent<Probe>()!;
        IEnumerator<Wait> Note(string label, Wait wait)
        {
            while (true)
            {
                yield return wait;
                journal.Add(label);
            }
        }
        // Started before the other routine on purpose of the check: the expected order puts "next
        // frame" first, so it has to come from the phases and not from the order of starting.
        probe.StartRoutine(Note("end of frame", Wait.EndOfFrame));
        probe.StartRoutine(Note("next frame", Wait.NextFrame));
        host.Step(TestHost.Dt);
        // Drops the creation, start and first frame entries, so the comparison covers exactly one
        // frame.
        journal.Clear();

        // A is activated between frames, so it first touches B in the next frame's physics step.
        a.SetActive(true);
        host.Step(TestHost.Dt);

        Assert.Equal(new[] { "B: begin B>A", "b:update@2", "next frame", "end of frame" }, journal);
    }

    /// <summary>
    /// Removing a component while its siblings are being created shortens the list being walked,
    /// which could make the walk skip the next one. The two cases cover creation at scene load and
    /// creation at a later activation.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AComponentRemovingItselfAtCreationLeavesTheOthersToBeCreatedAndStarted(bool atBuild)
    {
        var journal = new List<string>();
        SceneObject o = null!;
        var host = TestHost.WithScene(scene =>
        {
            o = scene.Add(new SceneObject("O"));
            Probe leaving = null!;
            // The lambda needs the variable declared beforehand. It is read only when creation
            // runs, after the builder has returned, so it is set by then.
            leaving = o.AddComponent(new Probe(journal, "leaving") { OnCreateAction = () => leaving!.RemoveSelf() });
            o.AddComponent(new Probe(journal, "next"));
            o.AddComponent(new Probe(journal, "last"));
            o.SetActive(atBuild);
        });
        // Changes nothing when the object was active at build. In the other case this call is what
        // creates the components.
        o.SetActive(true);
        host.Step(TestHost.Dt);

        // Cuts each entry at its colon, because the frame of the start step differs between the
        // two cases: 0 when built active, 1 when activated afterwards.
        Assert.Equal(new[] { "leaving", "next", "last" }, journal.Where(l => l.Contains(":create")).Select(l => l[..l.IndexOf(':')]));
        Assert.Equal(new[] { "next", "last" }, journal.Where(l => l.Contains(":start")).Select(l => l[..l.IndexOf(':')]));
        Assert.Equal(2, o.Components.Count);
    }

    /// <summary>
    /// A component whose creation step threw is still started and updated, and one that throws in
    /// each update does not keep "Good" from updating. The log names the object by its path from
    /// the root, and two frames give two update faults.
    /// </summary>
    [Fact]
    public void FaultsAreLoggedWithThePathAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            var bad = new SceneObject("Bad");
            bad.AddChild(new SceneObject("Child")).AddComponent(new Probe(journal, "bad")
            {
                OnCreateAction = () => throw new InvalidOperationException("create boom"),
                OnUpdateAction = () => throw new InvalidOperationException("update boom"),
            });
            scene.Add(bad);
            scene.Add(new SceneObject("Good")).AddComponent(new Probe(journal, "good"));
        });
        host.Step(TestHost.Dt);
        host.Step(TestHost.Dt);

        Assert.Contains("good:update@2", journal);
        Assert.Contains("bad:start@0", journal);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Bad/Child (Probe): creation step failed: InvalidOperationException: create boom"));
        Assert.Equal(2, host.Log.Lines.Count(l => l.StartsWith("Bad/Child (Probe): per-frame step failed")));
    }

    [Fact]
    public void DestroyedObjectLeavesTheTreeAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        SceneObject victim = null!;
        int childrenDuringFrame = -1;
        SceneObject parent = null!;
        var host = TestHost.WithScene(scene =>
        {
            parent = scene.Add(new SceneObject("Parent"));
            victim = parent.AddChild(new SceneObject("Victim"));
            victim.AddComponent(new Probe(journal, "v"));
            parent.AddComponent(new Probe(new List<string>(), "p")
            {
                OnUpdateAction = () =>
                {
                    if (!victim.IsDestroyed)
                    {
                        victim.Destroy();
                        // Read straight after the call to Destroy, while the update is still
                        // running. The count is still 1, because the victim leaves its parent only
                        // when the frame ends.
                        childrenDuringFrame = parent.Children.Count;
                    }
                },
            });
        });
        host.Step(TestHost.Dt);

        Assert.Equal(1, childrenDuringFrame);
        Assert.Empty(parent.Children);
        Assert.False(victim.ActiveInHierarchy);
        // The destruction step belongs to the same frame, not to the next one.
        Assert.Contains("v:destroyed@1", journal);
    }

    /// <summary>
    /// A destruction step may destroy a further object while the first destruction is under way.
    /// Each object must still be destroyed exactly once, and unrelated ones must stay.
    /// </summary>
    [Fact]
    public void ADestructionStepThatDestroysAnotherObjectLeavesEveryDestructionComplete()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene =>
        {
            SceneObject partner = scene.Add(new SceneObject("Partner"));
            partner.AddComponent(new Probe(journal, "partner"));
            SceneObject first = scene.Add(new SceneObject("First"));
            first.AddComponent(new DestroysOnDestroyed(partner));
            first.AddComponent(new Probe(journal, "first"));
            scene.Add(new SceneObject("Bystander")).AddComponent(new Probe(journal, "bystander"));
        });
        host.Scenes.Register("Next", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene => scene.Add(new SceneObject("New"))));
        journal.Clear();

        host.World.Destroy(host.World.ActiveScene!.Find("First")!);

        // First's destroying component was added before its probe, so the partner is destroyed in
        // full before First's own entry is written. With no frame running, both are already gone
        // from the roots without a step.
        Assert.Equal(["partner:destroyed@0", "first:destroyed@0"], journal);
        Assert.Equal(["Bystander"], host.World.ActiveScene!.Roots.Select(r => r.Name));

        // The same at a scene switch, where every object is destroyed at once.
        SceneObject late = host.World.ActiveScene!.Add(new SceneObject("Late"));
        late.AddComponent(new Probe(journal, "late"));
        // This component comes after Bystander's probe, so here "bystander" is journaled first.
        // Late is reached both through this step and by the switch itself, yet may appear only
        // once.
        host.World.ActiveScene!.Find("Bystander")!.AddComponent(new DestroysOnDestroyed(late));
        journal.Clear();
        host.Scenes.Load("Next");

        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        Assert.Equal(["bystander:destroyed@0", "late:destroyed@0"], journal);
    }

    /// <summary>
    /// Passes its own destruction on to another object, which nests one destruction inside another.
    /// </summary>
    private sealed class DestroysOnDestroyed(SceneObject other) : Component
    {
        protected internal override void OnDestroyed() => other.Destroy();
    }

    [Fact]
    public void RunWideObjectsSurviveASceneLoadAndSceneObjectsDoNot()
    {
        var journal = new List<string>();
        var host = TestHost.Create();
        host.Scenes.Register("One", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene =>
        {
            var keeper = scene.Add(new SceneObject("Keeper"));
            // Marks its own object as kept as soon as it is created, so the mark is in place
            // before the next load clears the scene.
            keeper.AddComponent(new Probe(journal, "keeper") { OnCreateAction = () => keeper.World!.KeepAcrossLoads(keeper) });
            scene.Add(new SceneObject("Local")).AddComponent(new Probe(journal, "local"));
        }));
        host.Scenes.Register("Two", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene => scene.Add(new SceneObject("Other"))));
        host.Scenes.Load("One");
        host.Step(TestHost.Dt);
        host.Scenes.Load("Two");
        host.Step(TestHost.Dt);

        Assert.Equal("Two", host.Scenes.ActiveSceneName);
        Assert.Contains("local:destroyed@1", journal);
        Assert.DoesNotContain("keeper:destroyed@1", journal);
        // Keeper goes on updating in frame 2 under the new scene. Other has no probe, so this is
        // the last entry.
        Assert.Equal("keeper:update@2", journal[^1]);
        Assert.Equal(new[] { "Keeper", "Other" }, host.World.AllRoots.Select(r => r.Name));
    }

    [Fact]
    public void ASceneThatFailsToBuildLeavesTheRunningSceneInPlace()
    {
        var host = TestHost.WithScene(scene => scene.Add(new SceneObject("Stays")));
        string? failed = null;
        // Holds only the latest name, so after both loads it shows that the unknown scene was
        // reported.
        host.Scenes.LoadFailed += (name, _) => failed = name;
        host.Scenes.Register("Broken", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene =>
        {
            scene.Add(new SceneObject("Half"));
            // Thrown after one object was added, so the test can show that a half-built scene
            // leaves no root behind and the old scene stays active.
            throw new FormatException("bad data");
        }));
        host.Scenes.Load("Broken");
        host.Scenes.Load("Missing");

        Assert.Equal("Test", host.Scenes.ActiveSceneName);
        Assert.Equal("Missing", failed);
        Assert.Equal(new[] { "Stays" }, host.World.AllRoots.Select(r => r.Name));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Scene \"Broken\" could not be built"));
    }

    /// <summary>
    /// Preparation must run on another thread, while Build, which changes the scene, must run on
    /// the thread that steps the host. The request itself switches nothing; the scene changes in
    /// the step that follows.
    /// </summary>
    [Fact]
    public void BackgroundLoadPreparesOffTheGameThreadAndSwitchesAtAFrameStart()
    {
        var host = TestHost.WithScene(scene => scene.Add(new SceneObject("Old")));
        int gameThread = Environment.CurrentManagedThreadId;
        var def = new ThreadRecordingDefinition();
        host.Scenes.Register("Next", def);
        host.Scenes.LoadInBackground("Next");
        Assert.Equal("Test", host.Scenes.ActiveSceneName);
        host.Step(TestHost.Dt);

        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        Assert.NotEqual(gameThread, def.PrepareThread);
        Assert.Equal(gameThread, def.BuildThread);
        // The root takes its name from the value Prepare returned, which proves that Build was
        // given it.
        Assert.Equal("prepared", host.World.ActiveScene!.Roots[0].Name);
    }

    [Fact]
    public void ALoadAfterABackgroundPreparationBuildsFromItWithoutPreparingAgain()
    {
        var host = TestHost.WithScene(scene => scene.Add(new SceneObject("Old")));
        var def = new ThreadRecordingDefinition();
        host.Scenes.Register("Next", def);

        host.Scenes.PrepareInBackground("Next");
        host.Step(TestHost.Dt);
        // Preparing alone never switches, even after a frame has passed. The load below then takes
        // effect at once and uses the stored result, so the count stays at 1.
        Assert.Equal("Test", host.Scenes.ActiveSceneName);
        host.Scenes.Load("Next");

        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        Assert.Equal(1, def.Prepares);
        Assert.NotEqual(Environment.CurrentManagedThreadId, def.PrepareThread);
        // A preparation is used once; the next load of the scene prepares afresh, here on the game thread.
        host.Scenes.Load("Next");
        Assert.Equal(2, def.Prepares);
        Assert.Equal(Environment.CurrentManagedThreadId, def.PrepareThread);
    }

    /// <summary>
    /// The host may put off a background switch while ReadyToSwitch answers false, but only up to
    /// MaxFramesHeld times. The cases are a renderer that agrees after three refusals, one that
    /// never agrees, and one that never agrees but is not consulted because loads are
    /// deterministic.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MaxValue, true)]
    public void ABackgroundSwitchWaitsForTheRendererAtMostSoManyFramesAndNeverInRepeatableRuns(int refusals, bool deterministic)
    {
        var host = TestHost.WithScene(scene => scene.Add(new SceneObject("Old")));
        host.Scenes.DeterministicLoads = deterministic;
        host.Scenes.Register("Next", new ThreadRecordingDefinition());
        int asked = 0;
        // Counts the questions for "Next" only, as the name is tested first. With 3 refusals the
        // fourth answer is true; with int.MaxValue no count can exceed the limit, so the answer
        // stays false.
        host.Scenes.ReadyToSwitch = name => name == "Next" && ++asked > refusals;

        host.Scenes.LoadInBackground("Next");
        // Frames are stepped until the switch, however long the worker takes to be scheduled.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit keeps a switch that never comes from hanging the run; the name check
        // below then fails.
        while (host.Scenes.ActiveSceneName != "Next" && clock.Elapsed < TimeSpan.FromSeconds(20))
            host.Step(TestHost.Dt);

        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        // Counts questions, not frames, so the time the worker takes does not matter. Three
        // refusals and the final yes make 4 if the limit is above 3; otherwise the count stops at
        // the limit.
        int expected = deterministic ? 0 : refusals < SceneManager.MaxFramesHeld ? refusals + 1 : SceneManager.MaxFramesHeld;
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void ThrowingSceneListenersAreLoggedAndTheFramesGoOn()
    {
        var journal = new List<string>();
        var host = TestHost.WithScene(scene => scene.Add(new SceneObject("Old")).AddComponent(new Probe(journal, "old")));
        host.Scenes.Register("Unready", new FailingPreparation());
        host.Scenes.Register("Next", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene => scene.Add(new SceneObject("New"))));
        var heard = new List<string>();
        // The throwing listener is added ahead of the recording one for both events. The second is
        // heard only if listeners are called one by one, each with its own error handling.
        host.Scenes.LoadFailed += (name, _) => throw new InvalidOperationException("failure listener");
        host.Scenes.LoadFailed += (name, _) => heard.Add("failed " + name);
        host.Scenes.SceneStarted += _ => throw new InvalidOperationException("start listener");
        host.Scenes.SceneStarted += s => heard.Add("started " + s.Name);

        host.Scenes.DeterministicLoads = true;
        host.Scenes.LoadInBackground("Unready");
        host.Step(TestHost.Dt);
        // Asks for the load from inside an update, so the start listeners run as part of a frame,
        // and the step after it shows that frames go on.
        host.World.ActiveScene!.Find("Old")!.GetComponent<Probe>()!.OnUpdateAction = () => host.Scenes.Load("Next");
        host.Step(TestHost.Dt);
        host.Step(TestHost.Dt);

        Assert.Equal(["failed Unready", "started Next"], heard);
        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        Assert.Contains(host.Log.Lines, l => l.Contains("failure listener"));
        Assert.Contains(host.Log.Lines, l => l.Contains("start listener"));
    }

    /// <summary>
    /// When a start step asks for another scene, the current scene must finish starting first: "a2"
    /// starts after "a1" has asked for B, and only then are both destroyed. The two cases enter
    /// scene A by a background load and by a direct one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStartStepThatLoadsAnotherSceneSwitchesAtTheFrameEndOnceThisSceneHasStarted(bool inBackground)
    {
        var journal = new List<string>();
        GameHost host = TestHost.Create();
        host.Scenes.DeterministicLoads = true;
        host.Scenes.Register("Old", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene => scene.Add(new SceneObject("Before"))));
        host.Scenes.Register("A", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene =>
        {
            scene.Add(new SceneObject("Redirect")).AddComponent(new Probe(journal, "a1") { OnStartAction = () => host.Scenes.Load("B") });
            scene.Add(new SceneObject("Second")).AddComponent(new Probe(journal, "a2"));
        }));
        host.Scenes.Register("B", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(scene =>
            scene.Add(new SceneObject("Landing")).AddComponent(new Probe(journal, "b"))));
        host.Scenes.Load("Old");

        if (inBackground)
        {
            host.Scenes.LoadInBackground("A");
            host.Step(TestHost.Dt);
        }
        else
        {
            host.Scenes.Load("A");
            // The start step has already asked for B inside this load, yet A stays active until
            // the end of the next frame.
            Assert.Equal("A", host.Scenes.ActiveSceneName);
            host.Step(TestHost.Dt);
        }

        Assert.Equal("B", host.Scenes.ActiveSceneName);
        // Leaves out updates and frame numbers, so one expected list serves both ways in. A direct
        // load creates A at frame 0, a background load only within the first step.
        Assert.Equal(["a1:create", "a2:create", "a1:start", "a2:start", "a1:destroyed", "a2:destroyed", "b:create", "b:start"],
            journal.Where(l => !l.Contains(":update")).Select(l => l[..l.IndexOf('@')]));
        Assert.Empty(host.Log.Lines);
    }

    /// <summary>
    /// Fails before there is anything to build. Its Build throws a different exception, so reaching
    /// it by mistake would not look like the expected failure.
    /// </summary>
    private sealed class FailingPreparation : Tapville.Engine.Scenes.SceneDefinition
    {
        public override object? Prepare() => throw new IOException("disk gone");

        public override void Build(Scene scene, object? prepared) => throw new InvalidOperationException("never built");
    }

    /// <summary>
    /// Records which thread ran each stage and how often Prepare ran. The thread fields hold only
    /// the latest call, so a test has to read them before it loads the scene again.
    /// </summary>
    private sealed class ThreadRecordingDefinition : Tapville.Engine.Scenes.SceneDefinition
    {
        public int PrepareThread;
        public int BuildThread;
        public int Prepares;

        public override object? Prepare()
        {
            Prepares++;
            PrepareThread = Environment.CurrentManagedThreadId;
            return "prepared";
        }

        public override void Build(Scene scene, object? prepared)
        {
            BuildThread = Environment.CurrentManagedThreadId;
            scene.Add(new SceneObject((string)prepared!));
        }
    }
}
