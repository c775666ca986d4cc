/*
 * Pins the set of action names that object tables may use, the kind of number each takes, and what
 * happens to them on a delayed object. Vocabulary is the expected list and drives both tests: the
 * first compares it with ActionTable in both directions, the second invokes its entries on a
 * delayed CObjectViewer and reads back the queue. Adding, removing or retyping an action therefore
 * means changing Vocabulary and the two counts of 55 along with the table.
 */
namespace Tapville.Game.Tests.Objects;

using Tapville.Game.Objects;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class ActionTableTests
{
    /// <summary>The full vocabulary an object table may name, with the kind of number each action takes.</summary>
    private static readonly (string Name, ActionParameterKind Kind)[] Vocabulary =
    [
        ("blockUserInput", ActionParameterKind.None),
        ("breakParentRelation", ActionParameterKind.None),
        ("cameraVibrate", ActionParameterKind.Float),
        ("changeAnimState", ActionParameterKind.Int),
        ("changeID", ActionParameterKind.Int),
        ("changeSprite", ActionParameterKind.Int),
        ("changeState", ActionParameterKind.Int),
        ("changeSubAnimState1", ActionParameterKind.Int),
        ("changeSubAnimState2", ActionParameterKind.Int),
        ("changeSubAnimState3", ActionParameterKind.Int),
        ("changeTouchState", ActionParameterKind.Int),
        ("decrementAnimState", ActionParameterKind.Int),
        ("decrementState", ActionParameterKind.Int),
        ("delay", ActionParameterKind.Float),
        ("disableChildCollider", ActionParameterKind.Int),
        ("disableCollider", ActionParameterKind.Int),
        ("disableObject", ActionParameterKind.None),
        ("enableChildCollider", ActionParameterKind.Int),
        ("enableCollider", ActionParameterKind.Int),
        ("enableObject", ActionParameterKind.Float),
        ("flipSpriteX", ActionParameterKind.Int),
        ("flipSpriteY", ActionParameterKind.Int),
        ("followFinger", ActionParameterKind.None),
        ("freezeScreenScroll", ActionParameterKind.None),
        ("incrementAnimState", ActionParameterKind.Int),
        ("incrementState", ActionParameterKind.Int),
        ("instantiateChild", ActionParameterKind.None),
        ("lookForContainer", ActionParameterKind.None),
        ("moveDown", ActionParameterKind.None),
        ("moveLeft", ActionParameterKind.None),
        ("moveRight", ActionParameterKind.None),
        ("moveUp", ActionParameterKind.None),
        ("pickUp", ActionParameterKind.None),
        ("playFloatAnimation", ActionParameterKind.None),
        ("playGovernorMusic", ActionParameterKind.Int),
        ("playMusic", ActionParameterKind.Int),
        ("playParticle", ActionParameterKind.Int),
        ("playSFX", ActionParameterKind.Int),
        ("reassignObjectSorters", ActionParameterKind.None),
        ("rotate", ActionParameterKind.Float),
        ("rotateBy", ActionParameterKind.Float),
        ("rotateLeft", ActionParameterKind.None),
        ("rotateRight", ActionParameterKind.None),
        ("scale", ActionParameterKind.Float),
        ("shiftInstantiatedChild", ActionParameterKind.Int),
        ("shiftX", ActionParameterKind.Float),
        ("shiftY", ActionParameterKind.Float),
        ("stopFloatAnimation", ActionParameterKind.None),
        ("stopGovernorMusic", ActionParameterKind.Int),
        ("stopMusic", ActionParameterKind.None),
        ("stopParticle", ActionParameterKind.None),
        ("teleport", ActionParameterKind.Int),
        ("teleportCamera", ActionParameterKind.Int),
        ("unblockUserInput", ActionParameterKind.None),
        ("unfreezeScreenScroll", ActionParameterKind.None),
    ];

    [Fact]
    public void Every_table_action_is_invocable_with_its_kind_and_nothing_else_is()
    {
        // Guards the expected list itself, so an entry dropped from it by accident fails here
        // before the comparison starts.
        Assert.Equal(55, Vocabulary.Length);
        // Mismatches are collected and asserted together, so one run names all the differing
        // actions instead of stopping at the first.
        var wrong = new List<string>();
        foreach ((string name, ActionParameterKind kind) in Vocabulary)
        {
            if (!ActionTable.TryGetKind(name, out ActionParameterKind actual))
                wrong.Add(name + ": missing");
            else if (actual != kind)
                wrong.Add($"{name}: {actual}, expected {kind}");
        }
        // The reverse pass finds names the table offers beyond the expected list, which the first
        // loop cannot see.
        foreach (string name in ActionTable.Names)
        {
            if (Array.FindIndex(Vocabulary, v => v.Name == name) < 0)
                wrong.Add(name + ": not in the vocabulary");
        }
        Assert.Empty(wrong);
        // calculateChildren is a method of the viewer but not an action, so being callable on the
        // object is not enough to be reachable from a table.
        Assert.False(ActionTable.TryGetKind("calculateChildren", out _));
        Assert.Equal(55, ActionTable.Count);
    }

    [Fact]
    public void While_delayed_every_action_but_the_two_immediate_ones_only_queues_itself()
    {
        using var fx = new BuildingFixture(Table(Row("obj")));
        fx.Add("obj");
        fx.Start();
        fx.Step();
        CObjectViewer obj = fx["obj"];
        // Called directly, not through the table, and it does not appear in the expected queue. No
        // frame is stepped afterwards, so the delay cannot run out and drain the queue while the
        // loop fills it.
        obj.delay(10f);

        var expectedNames = new List<string>();
        var expectedParameters = new List<float>();
        foreach ((string name, ActionParameterKind kind) in Vocabulary)
        {
            // These two act at once even during a delay and would leave no queue entry, so they
            // are neither invoked nor expected.
            if (name is "cameraVibrate" or "reassignObjectSorters")
                continue;
            // The fraction shows how each kind converts the number: Int cuts 3.7 down to 3 instead
            // of rounding it to 4, Float keeps 3.7, and None stores 0.
            ActionTable.Invoke(obj, name, 3.7);
            // A name the table does not know is left out of the expected queue; the other test is
            // the one that reports it.
            if (!ActionTable.TryGetKind(name, out _))
                continue;
            expectedNames.Add(name);
            expectedParameters.Add(kind switch
            {
                ActionParameterKind.Int => 3f,
                ActionParameterKind.Float => 3.7f,
                _ => 0f,
            });
        }

        // The queue is two parallel lists, so names and parameters must agree index by index and
        // in call order.
        Assert.Equal(expectedNames, obj.actionsQueued);
        Assert.Equal(expectedParameters, obj.parametersQueued);
        // Queued actions must have no effect yet: changeState, for instance, was called with 3,
        // but state still reads 0.
        Assert.True(obj.Object.ActiveSelf);
        Assert.Equal(0, obj.state);
        Assert.False(Tapville.Game.Scenes.CGovernor.blockUserInput);
    }
}
