/*
 * Checks how a giver brings out its hidden items one by one, glides them to an offset, and loses
 * them when they break away. Giver() builds the common scene, and Do sends actions through
 * ActionTable as an object table would. instantiateChild must come before shiftInstantiatedChild,
 * since it selects the item that the glide moves. The glide runs as a routine on the giver, but
 * its handle and flag are kept on the item's own viewer. The last tests follow containerInsides as
 * children leave.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class ChildObjectTests
{
    /// <summary>
    /// Distance covered by one glide step, a sixtieth of the SHIFT_SPEED_INSTANTIATE value 3 set in
    /// Giver(); the two must change together.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>"giver" at (-3, 0) holding three hidden items at its origin, each 0.05 per frame when gliding.</summary>
    private static BuildingFixture Giver(out CObjectViewer giver, out SceneObject[] items)
    {
        var fx = new BuildingFixture(Table(Row("giver"), Row("item0"), Row("item1"), Row("item2")), "SHIFT_SPEED_INSTANTIATE|3");
        SceneObject g = fx.Add("giver", -3f, 0f, size: 0.5f);
        items = [fx.Add("item0", parent: g), fx.Add("item1", parent: g), fx.Add("item2", parent: g)];
        // The items are hidden before Start, so the tests also cover items that have to get ready
        // when they are brought out later.
        foreach (SceneObject item in items)
            item.SetActive(false);
        giver = fx["giver"];
        giver.registeredChildren = items;
        // The action's parameter is an index into these offsets: 0 goes straight down by 1, 1 goes
        // up and right by about 1.118 (some 22 steps), and 2 does not move.
        giver.instantiatedChildShiftPosition = [new Vector2(0f, -1f), new Vector2(1f, 0.5f), Vector2.Zero];
        fx.Start();
        fx.Step();
        // Drops start-up messages, so a test can compare the log with exactly what its own actions
        // reported.
        fx.Host.Log.Clear();
        return fx;
    }

    private static void Do(CObjectViewer v, string action, double parameter = 0d) => ActionTable.Invoke(v, action, parameter);

    [Fact]
    public void Items_come_out_in_order_until_none_are_left()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        for (int i = 0; i < 3; i++)
        {
            Do(giver, "instantiateChild");
            Assert.Equal(i, giver.instantiatedChildIndex);
            Assert.Equal(i + 1, items.Count(o => o.ActiveSelf));
            Assert.True(items[i].ActiveSelf);
        }

        // A fourth request finds nothing left: the current index becomes -1 while nextChildIndex
        // stays at 3. The glide asked for next then has no item to act on, and five frames confirm
        // that nothing moves or starts.
        Do(giver, "instantiateChild");
        Assert.Equal(-1, giver.instantiatedChildIndex);
        Assert.Equal(3, giver.nextChildIndex);
        Do(giver, "shiftInstantiatedChild", 1);
        fx.Step(5);
        // Depth is left out of the comparison, since only the position in the plane matters here.
        Assert.All(items, o => Assert.Equal(Vector3.Zero, o.LocalPosition with { Z = 0f }));
        Assert.All(items, o => Assert.True(o.GetComponent<CObjectViewer>()!.shiftInstantiatedChildRoutine.IsEmpty));
    }

    [Fact]
    public void An_item_hidden_at_the_start_is_drawn_in_front_of_its_giver_once_brought_out()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        Do(giver, "instantiateChild");
        Assert.True(items[0].GetComponent<SpriteDrawer>()!.Order > giver.GetComponent<SpriteDrawer>()!.Order);
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void A_new_glide_halfway_starts_from_where_the_item_is()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        Do(giver, "instantiateChild");
        fx.Step();
        CObjectViewer item = items[0].GetComponent<CObjectViewer>()!;

        Do(giver, "shiftInstantiatedChild", 1);
        Assert.True(item.shiftingInstantiatedChild);
        // The first glide step happens inside the action call, before another frame passes; this
        // is why ten more frames make eleven steps below.
        Assert.Equal(Step, items[0].LocalPosition.AsVector2().Length(), 0.0001f);
        fx.Step(10);
        Vector2 halfway = items[0].LocalPosition.AsVector2();
        // 11 steps of 0.05 are 0.55 of a path of about 1.118, so the glide is about half done.
        Assert.Equal(11 * Step, halfway.Length(), 0.0001f);
        Assert.True(item.shiftInstantiatedChildRoutine.IsRunning);

        // The new offset (0, -1) is added to the present position, not to the item's origin: from
        // about (0.492, 0.246) it ends near (0.492, -0.754). That takes about 20 steps, so 40
        // frames are ample.
        Do(giver, "shiftInstantiatedChild", 0);
        fx.Step(40);
        Assert.Equal(halfway.X, items[0].LocalPosition.X, 0.01f);
        Assert.Equal(halfway.Y - 1f, items[0].LocalPosition.Y, 0.01f);
        Assert.True(item.shiftInstantiatedChildRoutine.IsEmpty);
        // The flag stays set after the glide has ended; only the emptied routine handle tells that
        // it is over.
        Assert.True(item.shiftingInstantiatedChild);
    }

    [Fact]
    public void A_zero_offset_glide_finishes_at_its_first_step()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        Do(giver, "instantiateChild");
        Do(giver, "shiftInstantiatedChild", 2);
        CObjectViewer item = items[0].GetComponent<CObjectViewer>()!;
        // With no distance to cover, the glide ends inside the call, so the handle must be empty
        // without any frame being stepped.
        Assert.True(item.shiftInstantiatedChildRoutine.IsEmpty);
        Assert.True(item.shiftingInstantiatedChild);
    }

    [Fact]
    public void A_touch_on_the_gliding_item_stops_it_where_it_is()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        Do(giver, "instantiateChild");
        fx.Step();
        Do(giver, "shiftInstantiatedChild", 1);
        // Ten of about 22 steps are done, so the touch lands in the middle of the glide.
        fx.Step(9);
        Vector3 at = items[0].Position;

        fx.Press(at.X, at.Y);
        // Compared exactly: the press itself must not let one more glide step through.
        Assert.Equal(at, items[0].Position);
        fx.Step(5);
        Assert.Equal(at, items[0].Position);
        Assert.True(items[0].GetComponent<CObjectViewer>()!.shiftInstantiatedChildRoutine.IsEmpty);
    }

    [Fact]
    public void The_glide_runs_on_the_giver_and_ends_with_it()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        // Detached so that switching the giver off does not also switch the item off; if the item
        // stops, it is because the routine belongs to the giver.
        items[0].SetParent(null);
        Do(giver, "instantiateChild");
        fx.Step();
        Do(giver, "shiftInstantiatedChild", 1);
        fx.Step(3);
        giver.Object.SetActive(false);
        Vector3 at = items[0].LocalPosition;
        fx.Step(5);
        Assert.Equal(at, items[0].LocalPosition);
    }

    [Fact]
    public void An_item_without_a_viewer_is_reported_and_does_not_move()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        // Only the viewer is removed: the object can still be brought out, and the glide is what
        // logs the message.
        items[0].RemoveComponent(items[0].GetComponent<CObjectViewer>()!);
        Do(giver, "instantiateChild");
        Do(giver, "shiftInstantiatedChild", 1);
        fx.Step(5);
        Assert.Equal(["The instantiated child doesn't have a CObjectViewer"], fx.Log);
        Assert.Equal(Vector2.Zero, items[0].LocalPosition.AsVector2());
    }

    [Fact]
    public void BreakParentRelation_counts_down_once_and_keeps_the_object_on_the_screen()
    {
        using var fx = new BuildingFixture(Table(Row("box"), Row("toy"), Row("ball")));
        SceneObject box = fx.Add("box", 2f, 1f);
        // Scale and rotation on the parent make local and world values differ, so the checks fail
        // if the toy merely keeps its local values when detached.
        box.LocalScale = new Vector3(2f, 2f, 1f);
        box.LocalAngle = 30f;
        SceneObject toy = fx.Add("toy", 0.5f, 0.25f, parent: box);
        fx.Add("ball", -0.5f, 0.25f, parent: box);
        SceneObject plain = fx.Add("plain", -4f, 0f);
        plain.RemoveComponent(plain.GetComponent<CObjectViewer>()!);
        SceneObject loose = fx.Add("loose", parent: plain);
        fx.Start();
        fx.Step();
        fx.Host.Log.Clear();
        // Set by hand to match the two children, toy and ball; after the toy leaves, both the
        // countdown and the real content give 1.
        fx["box"].containerInsides = 2;
        (Vector3 position, float angle, Vector3 size) = (toy.Position, toy.Angle, toy.LossyScale);

        Do(fx["toy"], "breakParentRelation");
        Assert.Equal(1, fx["box"].containerInsides);
        Assert.Null(toy.Parent);
        Assert.Equal(position.X, toy.Position.X, 0.0001f);
        Assert.Equal(position.Y, toy.Position.Y, 0.0001f);
        Assert.Equal(angle, toy.Angle, 0.001f);
        Assert.Equal(size, toy.LossyScale);

        // The parent has no viewer to count down, so the relation is kept and a single message is
        // logged.
        Do(fx["loose"], "breakParentRelation");
        Assert.Same(plain, loose.Parent);
        Assert.Single(fx.Log);
    }

    [Fact]
    public void An_item_brought_out_and_glided_in_one_list_moves_at_once_with_its_own_tuning()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        CObjectViewer item = items[0].GetComponent<CObjectViewer>()!;

        Do(giver, "instantiateChild");
        Do(giver, "shiftInstantiatedChild", 0);

        // No frame passes between the two actions and this check, so the item must have read its
        // tuning and built its sorters as soon as it was brought out.
        Assert.Equal(-Step, items[0].LocalPosition.Y, 4);
        Assert.Equal(3f, item.shiftSpeedInstantiate);
        Assert.NotEmpty(item.objectSorters);
    }

    [Fact]
    public void A_giver_whose_item_leaves_it_never_counts_below_zero_nor_above_what_it_holds()
    {
        using var fx = Giver(out CObjectViewer giver, out SceneObject[] items);
        Do(giver, "instantiateChild");
        Do(items[0].GetComponent<CObjectViewer>()!, "breakParentRelation");
        Assert.Equal(0, giver.containerInsides);

        Do(giver, "instantiateChild");
        // A count far above the real content: plain subtraction would give 4, but the other items
        // are gone or hidden, so the result must be 0.
        giver.containerInsides = 5;
        Do(items[1].GetComponent<CObjectViewer>()!, "breakParentRelation");
        Assert.Equal(0, giver.containerInsides);
    }
}
