/*
 * Checks how a viewer on delay stores the actions sent to it and runs them later. A delay sets
 * isDelayed, further actions go into actionsQueued with their parameters at the same index in
 * parametersQueued, isDelayDone marks that the time has passed, and the next frame drains the
 * queue in order. The tests send actions by a tap or through ActionTable, step BuildingFixture
 * frame by frame and read the recorded calls.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class DelayQueueTests
{
    /// <summary>
    /// At 60 frames a second the first delay ends near frame 59 and the queue drains one frame
    /// later. That drain starts the queued delay of 1.5 s, about 90 frames, and noteFloat stays
    /// behind it until that has ended as well.
    /// </summary>
    [Fact]
    public void Actions_after_a_delay_run_one_frame_after_it_ends_and_a_queued_delay_waits_its_own_time()
    {
        using var fx = new BuildingFixture(Table(Row("a", down: """[[0,"a"]]""", downActions: """[[["note",0],["delay",1],["noteInt",3],["delay",1.5],["noteFloat",2.5]]]""")));
        fx.Add("a");
        fx.Start();
        CObjectViewer a = fx["a"];

        fx.Tap(0f, 0f);
        Assert.Equal(["a:note"], fx.TakeCalls());
        Assert.Equal(["noteInt", "delay", "noteFloat"], a.actionsQueued);
        Assert.Equal([3f, 1.5f, 2.5f], a.parametersQueued);

        var fired = new List<(int Frame, string Call)>();
        int firstDone = -1, secondDone = -1;
        for (int frame = 1; frame <= 200; frame++)
        {
            fx.Step();
            fired.AddRange(fx.TakeCalls().Select(c => (frame, c)));
            if (a.isDelayDone && firstDone < 0)
                firstDone = frame;
            else if (a.isDelayDone && firstDone >= 0 && frame > firstDone + 1 && secondDone < 0)
                secondDone = frame;
        }

        // The tap's press frame started the delay; the release frame is frame 0 here.
        Assert.InRange(firstDone, 58, 60);
        Assert.InRange(secondDone - firstDone, 89, 91);
        Assert.Equal([(firstDone + 1, "a:noteInt(3)"), (secondDone + 1, "a:noteFloat(2.5)")], fired);
        Assert.False(a.isDelayed);
        Assert.Empty(a.actionsQueued);
        Assert.Empty(a.parametersQueued);
    }

    /// <summary>
    /// The 120 hidden frames are twice the delay, and still nothing runs; the queue needs one frame
    /// with the object shown. Afterwards an action runs at once again.
    /// </summary>
    [Fact]
    public void A_delay_cut_short_by_hiding_its_object_ends_and_the_queue_runs_when_the_object_is_shown_again()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        fx.Start();
        CObjectViewer a = fx["a"];

        ActionTable.Invoke(a, "delay", 1);
        ActionTable.Invoke(a, "noteInt", 4);
        fx.Step(10);
        a.Object.SetActive(false);
        fx.Step(120);
        Assert.Empty(fx.TakeCalls());

        a.Object.SetActive(true);
        fx.Step();
        Assert.Equal(["a:noteInt(4)"], fx.TakeCalls());
        Assert.False(a.isDelayed);
        ActionTable.Invoke(a, "noteInt", 5);
        Assert.Equal(["a:noteInt(5)"], fx.TakeCalls());
    }

    [Fact]
    public void An_object_hidden_by_its_own_scale_to_nothing_during_a_delay_comes_back_with_the_next_enableObject()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        fx.Start();
        CObjectViewer a = fx["a"];

        // The shrink hides the object 5 s after it ends, inside the 6 s delay, which that cuts short.
        ActionTable.Invoke(a, "scale", 0);
        ActionTable.Invoke(a, "delay", 6);
        ActionTable.Invoke(a, "enableObject", 1);
        fx.Step(8 * 60);
        Assert.False(a.Object.ActiveSelf);

        ActionTable.Invoke(a, "enableObject", 0.5);
        Assert.True(a.Object.ActiveSelf);
        // A scale of 0.5 shows that the new call decided, not the enableObject 1 left in the
        // queue.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), a.Object.LocalScale);
        Assert.False(a.isDelayed);
        Assert.Empty(a.actionsQueued);
    }

    [Fact]
    public void An_empty_queue_returns_the_viewer_to_free_and_sorters_are_collected_at_once_while_delayed()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        fx.Start();
        CObjectViewer a = fx["a"];

        ActionTable.Invoke(a, "delay", 0.05);
        Assert.True(a.isDelayed);
        a.objectSorters.Clear();
        // This action runs in spite of the delay; a queued one would leave the cleared list empty
        // here.
        ActionTable.Invoke(a, "reassignObjectSorters", 0);
        Assert.Single(a.objectSorters);
        Assert.Empty(a.actionsQueued);

        fx.Step(5);
        Assert.False(a.isDelayed);
        Assert.False(a.isDelayDone);
    }

    /// <summary>
    /// Three frames use up the 0.05 s, which leaves both flags set until the drain. An action sent
    /// in that gap joins the end of the queue, so it cannot overtake the one before it.
    /// </summary>
    [Fact]
    public void An_action_after_the_delay_has_passed_but_before_the_drain_still_queues_and_runs_with_the_drain()
    {
        using var fx = new BuildingFixture(Table(Row("a")));
        fx.Add("a");
        fx.Start();
        CObjectViewer a = fx["a"];

        ActionTable.Invoke(a, "delay", 0.05);
        ActionTable.Invoke(a, "noteInt", 1);
        fx.Step(3);
        Assert.True(a.isDelayed && a.isDelayDone);
        ActionTable.Invoke(a, "noteInt", 2);
        Assert.Empty(fx.TakeCalls());
        Assert.Equal(["noteInt", "noteInt"], a.actionsQueued);

        fx.Step();
        Assert.Equal(["a:noteInt(1)", "a:noteInt(2)"], fx.TakeCalls());
    }
}
