/*
 * Runs named object actions through ActionTable.Invoke on viewers in a small built scene and
 * checks what they change: state numbers, animator integers, sprite, visibility, shapes, input
 * switches and the delay queue. World builds and starts the scene, and the Theory splits a script
 * of actions, invokes them in order and has Read turn one aspect of the result into text for
 * comparison. The remaining tests cover objects that lack a controller, a drawer or a tap area
 * child, and contacts after shapes are switched off and on. The block and freeze switches are
 * static on CGovernor, so they are shared beyond a single World.
 */
namespace Tapville.Game.Tests.Objects;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Drawing;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

/// <summary>
/// CGovernor's switches are static, and xUnit does not run tests of one collection in parallel, so
/// a case that blocks input cannot disturb another class that carries this collection name.
/// </summary>
[Collection("GameStatics")]
public sealed class StateActionTests
{
    /// <summary>
    /// "obj" with an animation controller, two ids, two sprites and two shapes; its children, in order: a
    /// plain child holding a "Tap Area" grandchild, then two "Tap Area" children with two shapes each.
    /// "bare" has neither controller nor drawer.
    /// </summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Controller, arrays, children and the bare object are wired before Fx.Start, so start-up
        /// sees the finished objects; the step after it gives the scene one update before an action
        /// runs.
        /// </summary>
        public World()
        {
            Fx = new BuildingFixture(Table(Row("obj"), Row("bare")));
            SceneObject o = Fx.Add("obj");
            Obj = Fx["obj"];
            Obj.animator = o.AddComponent(new Animator());
            // Two entries in each array make 1 the last valid index and 2 the first one outside.
            Obj.ids = ["first", "second"];
            Obj.sprite = [new Sprite("s0", new Vector2(100)), new Sprite("s1", new Vector2(100))];
            // Index 0 is the box that Fx.Add already put on the object, and index 1 is the circle
            // added here.
            Obj.colliders = [o.GetComponent<BoxShape>(), o.AddComponent(new CircleShape(0.5f))];
            // Added ahead of the tap areas so that a depth-first search would meet its grandchild
            // first; changing this order would weaken the child collider cases.
            SceneObject plain = Fx.Add("plain", parent: o, tag: "Untagged");
            Grandchild = TapArea("deep", plain);
            TapA = TapArea("tapA", o);
            TapB = TapArea("tapB", o);
            SceneObject bare = Fx.Add("bare", 5f, 0f);
            // The component and the viewer's own reference to it are cleared separately, since
            // removing one does not empty the other field.
            bare.RemoveComponent(bare.GetComponent<SpriteDrawer>()!);
            Fx["bare"].spriteRenderer = null;
            Fx.Start();
            Fx.Step();
        }

        public BuildingFixture Fx { get; }

        public CObjectViewer Obj { get; }

        public CObjectViewer Grandchild { get; }

        public CObjectViewer TapA { get; }

        public CObjectViewer TapB { get; }

        /// <summary>
        /// Adds an object with the tap area tag and two shapes. Fx.Add must come first, because the
        /// viewer is then looked up by the same guid.
        /// </summary>
        private CObjectViewer TapArea(string guid, SceneObject parent)
        {
            SceneObject t = Fx.Add(guid, parent: parent, tag: CGovernor.TapAreaTag);
            CObjectViewer v = Fx[guid];
            v.colliders = [t.GetComponent<BoxShape>(), t.AddComponent(new CircleShape(0.5f))];
            return v;
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>What a case reads back, as text.</summary>
    private static string Read(World w, string probe)
    {
        // Probes look at "obj" apart from "children", which reads shape 1 of three tap areas, and
        // the switches and log. Animation probes print field/animator, so "3/3" shows that both
        // were updated and agree.
        CObjectViewer v = w.Obj;
        static string On(Shape? s) => s!.Enabled ? "on" : "off";
        return probe switch
        {
            "state" => $"{v.state}",
            "touchState" => $"{v.touchState}",
            "anim" => $"{v.animState}/{v.animator!.GetInteger("AnimState")}",
            "sub" => $"{v.subAnimState1}/{v.animator!.GetInteger("SubAnimState1")} {v.subAnimState2}/{v.animator.GetInteger("SubAnimState2")} {v.subAnimState3}/{v.animator.GetInteger("SubAnimState3")}",
            "id" => v.id,
            "sprite" => v.spriteRenderer!.Sprite!.ArtName,
            "flip" => $"{v.spriteRenderer!.FlipX} {v.spriteRenderer.FlipY}",
            "shown" => $"{v.Object.ActiveSelf} {v.Object.LocalScale}",
            "colliders" => $"{On(v.colliders[0])} {On(v.colliders[1])}",
            "children" => $"deep {On(w.Grandchild.colliders[1])}, a {On(w.TapA.colliders[1])}, b {On(w.TapB.colliders[1])}",
            "switches" => $"block {CGovernor.blockUserInput}, freeze {CGovernor.freezeScroll}",
            "queue" => string.Join(", ", v.actionsQueued.Select((a, i) => $"{a} {v.parametersQueued[i]}")),
            "log" => $"{w.Fx.Log.Count}",
            _ => throw new ArgumentException(probe),
        };
    }

    /// <summary>
    /// Each case is a script, a probe and the expected text. State starts at 0, so "incrementState
    /// 3; incrementState 1; decrementState 5" gives 0 + 3 + 1 - 5 = -1, which shows there is no
    /// floor at zero. Fractions are cut toward zero: -0.5 becomes 0 and 7.9 becomes 7. After "delay
    /// 1" the later actions wait in the queue and leave their targets unchanged.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "changeState 2; incrementState 3; decrementState 5", "state", "0" },
        { "incrementState 3; incrementState 1; decrementState 5", "state", "-1" },
        { "changeState -0.5", "state", "0" },
        { "changeTouchState 7.9", "touchState", "7" },
        { "changeAnimState 2", "anim", "2/2" },
        { "changeAnimState 2; incrementAnimState 1", "anim", "3/3" },
        { "decrementAnimState 4", "anim", "-4/-4" },
        { "changeSubAnimState1 1; changeSubAnimState2 2; changeSubAnimState3 3", "sub", "1/1 2/2 3/3" },
        { "changeID 1", "id", "second" },
        { "changeSprite 1", "sprite", "s1" },
        { "flipSpriteX 7", "flip", "True False" },
        { "flipSpriteX 7; flipSpriteX 0; flipSpriteY -1", "flip", "False True" },
        { "disableObject", "shown", "False <0, 0, 0>" },
        { "disableObject; enableObject 0.5", "shown", "True <0.5, 0.5, 0>" },
        { "disableCollider 1", "colliders", "on off" },
        { "disableCollider 0; disableCollider 1; enableCollider 0", "colliders", "on off" },
        // The first direct "Tap Area" child, not the grandchild met earlier in depth-first order.
        { "disableChildCollider 1", "children", "deep on, a off, b on" },
        { "disableChildCollider 1; enableChildCollider 1", "children", "deep on, a on, b on" },
        { "blockUserInput; freezeScreenScroll", "switches", "block True, freeze True" },
        { "blockUserInput; freezeScreenScroll; unblockUserInput; unfreezeScreenScroll", "switches", "block False, freeze False" },
        { "delay 1; changeState 4; enableChildCollider 1; blockUserInput", "state", "0" },
        { "delay 1; changeState 4; enableChildCollider 1; blockUserInput", "queue", "changeState 4, enableChildCollider 1, blockUserInput 0" },
        { "delay 1; blockUserInput", "switches", "block False, freeze False" },
        // Indices outside their arrays are ignored with one line each.
        { "changeID 2; changeID -1", "id", "obj-id" },
        { "changeID 2; changeSprite 5; disableCollider 2; disableChildCollider 9", "log", "4" },
        { "changeSprite 5", "sprite", "obj" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Actions_change_state_and_appearance(string actions, string probe, string expected)
    {
        using var w = new World();
        // A known id lets the case with only bad indices prove that the id was left alone.
        w.Obj.id = "obj-id";
        foreach (string action in actions.Split("; "))
        {
            string[] parts = action.Split(' ');
            // An action written without a number gets 0, which is why the queue case expects
            // "blockUserInput 0".
            ActionTable.Invoke(w.Obj, parts[0], parts.Length > 1 ? double.Parse(parts[1]) : 0d);
        }
        Assert.Equal(expected, Read(w, probe));
    }

    /// <summary>
    /// The animation numbers live in the viewer's fields as well as in the animator, so they change
    /// even when there is no animator to receive them: 3 + 1 = 4.
    /// </summary>
    [Fact]
    public void Without_controller_or_drawer_the_fields_still_change_and_flips_do_nothing()
    {
        using var w = new World();
        CObjectViewer bare = w.Fx["bare"];

        ActionTable.Invoke(bare, "changeAnimState", 3);
        ActionTable.Invoke(bare, "incrementAnimState", 1);
        ActionTable.Invoke(bare, "changeSubAnimState2", 5);
        Assert.Equal((4, 5), (bare.animState, bare.subAnimState2));
        // One line for each of the three animation actions. The flips below must leave the count
        // at 3, so a missing drawer is passed over silently.
        Assert.Equal(3, w.Fx.Log.Count);

        ActionTable.Invoke(bare, "flipSpriteX", 1);
        ActionTable.Invoke(bare, "flipSpriteY", 1);
        Assert.Equal(3, w.Fx.Log.Count);
    }

    [Fact]
    public void Child_collider_actions_without_a_tap_area_child_do_nothing()
    {
        using var w = new World();
        // TapA carries the tag itself but has no children, so its own shape 0 must stay enabled;
        // the search covers children and not the object it starts from.
        ActionTable.Invoke(w.TapA, "disableChildCollider", 0);
        ActionTable.Invoke(w.Fx["bare"], "enableChildCollider", 0);
        Assert.True(w.TapA.colliders[0]!.Enabled);
        Assert.Empty(w.Fx.Log);
    }

    [Fact]
    public void A_disabled_shape_leaves_the_contacts_and_an_enabled_one_comes_back()
    {
        using var w = new World();
        CObjectViewer bare = w.Fx["bare"];
        // Moves "obj" onto "bare", which stands at x = 5. Contacts are refreshed by a step, so one
        // follows each change before the list is read.
        w.Obj.Object.LocalPosition = new Vector3(5f, 0f, 0f);
        w.Fx.Step();
        Assert.Contains(w.Obj.Object, bare.collideObjects);

        ActionTable.Invoke(w.Obj, "disableCollider", 0);
        // Both shapes have to go, because either one alone would keep the contact alive.
        ActionTable.Invoke(w.Obj, "disableCollider", 1);
        w.Fx.Step();
        Assert.DoesNotContain(w.Obj.Object, bare.collideObjects);

        // Only the circle returns, which is enough to restore the contact while the box stays off.
        ActionTable.Invoke(w.Obj, "enableCollider", 1);
        w.Fx.Step();
        Assert.Contains(w.Obj.Object, bare.collideObjects);
    }
}
