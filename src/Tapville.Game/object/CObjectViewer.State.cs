/*
 * Applies one-shot changes to a viewer's numbers, looks and touch shapes by writing them directly.
 * Each public action first hands its name and argument to queued and touches nothing when that
 * returns true, so this test has to stay the first statement. Animation actions write their field
 * and then send it on through pushAnimParameter. Actions that pick from an array pass through
 * hasIndex, which the sound and motion actions share, and the four collider actions meet in
 * switchCollider. The input and scroll switches write static flags on CGovernor, so they reach
 * beyond this object.
 */
namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Scenes;

/// <summary>
/// Instant actions on the object's live state and appearance: state numbers, animation parameters, id,
/// sprite and mirroring, visibility, touch shapes (its own and its touch-area child's), and the two
/// scene-wide input switches. None of them starts a routine; all of them queue while the viewer is delayed.
/// </summary>
public sealed partial class CObjectViewer
{
    public void changeState(int state)
    {
        if (queued(nameof(changeState), state))
            return;
        // The parameter hides the field of the same name, so without "this." the value would be
        // assigned to itself and the field would keep its old number.
        this.state = state;
    }

    public void incrementState(int value)
    {
        if (queued(nameof(incrementState), value))
            return;
        // No range is enforced: the sum may go below zero, and a negative value makes this a
        // decrement.
        state += value;
    }

    public void decrementState(int value)
    {
        if (queued(nameof(decrementState), value))
            return;
        state -= value;
    }

    public void changeTouchState(int state)
    {
        if (queued(nameof(changeTouchState), state))
            return;
        touchState = state;
    }

    public void changeAnimState(int state)
    {
        if (queued(nameof(changeAnimState), state))
            return;
        // The field is written first because later increments and decrements count from it, not
        // from the controller's parameter.
        animState = state;
        pushAnimParameter("AnimState", animState, nameof(changeAnimState));
    }

    public void incrementAnimState(int value)
    {
        if (queued(nameof(incrementAnimState), value))
            return;
        animState += value;
        // The controller gets the new total, not the difference: from 2, an increment of 3 stores
        // 5 and sends 5.
        pushAnimParameter("AnimState", animState, nameof(incrementAnimState));
    }

    public void decrementAnimState(int value)
    {
        if (queued(nameof(decrementAnimState), value))
            return;
        animState -= value;
        pushAnimParameter("AnimState", animState, nameof(decrementAnimState));
    }

    public void changeSubAnimState1(int state)
    {
        if (queued(nameof(changeSubAnimState1), state))
            return;
        subAnimState1 = state;
        pushAnimParameter("SubAnimState1", subAnimState1, nameof(changeSubAnimState1));
    }

    public void changeSubAnimState2(int state)
    {
        if (queued(nameof(changeSubAnimState2), state))
            return;
        subAnimState2 = state;
        pushAnimParameter("SubAnimState2", subAnimState2, nameof(changeSubAnimState2));
    }

    public void changeSubAnimState3(int state)
    {
        if (queued(nameof(changeSubAnimState3), state))
            return;
        subAnimState3 = state;
        pushAnimParameter("SubAnimState3", subAnimState3, nameof(changeSubAnimState3));
    }

    /// <summary>The field is already written; without a controller only the parameter is missed.</summary>
    private void pushAnimParameter(string parameter, int value, string action)
    {
        if (animator is null)
        {
            Host.Log.Write($"{action} on {guid} ({Object.Path}): no animation controller; only the field changed");
            return;
        }
        animator.SetInteger(parameter, value);
    }

    public void changeID(int idNo)
    {
        if (queued(nameof(changeID), idNo))
            return;
        // The argument is a position in ids, not an id; a position outside the array leaves the
        // current id in place.
        if (hasIndex(ids, idNo, nameof(ids), nameof(changeID)))
            id = ids[idNo];
    }

    public void changeSprite(int spriteNo)
    {
        if (queued(nameof(changeSprite), spriteNo))
            return;
        // The index is tested before the drawer, so when both are bad only the index is logged.
        if (!hasIndex(sprite, spriteNo, nameof(sprite), nameof(changeSprite)))
            return;
        if (spriteRenderer is null)
        {
            Host.Log.Write($"{nameof(changeSprite)} on {guid} ({Object.Path}): no sprite drawer; ignored");
            return;
        }
        spriteRenderer.Sprite = sprite[spriteNo];
    }

    public void flipSpriteX(int flipMode)
    {
        if (queued(nameof(flipSpriteX), flipMode))
            return;
        // Sets the mirroring rather than toggling it: 0 shows the sprite unmirrored, any other
        // number, negative ones included, mirrors it, and repeating the call changes nothing.
        // Without a drawer nothing happens and nothing is logged.
        if (spriteRenderer is not null)
            spriteRenderer.FlipX = flipMode != 0;
    }

    public void flipSpriteY(int flipMode)
    {
        if (queued(nameof(flipSpriteY), flipMode))
            return;
        if (spriteRenderer is not null)
            spriteRenderer.FlipY = flipMode != 0;
    }

    /// <summary>Shows the object at size (scale, scale, 0); the third component is 0 on purpose, not 1.</summary>
    public void enableObject(float scale)
    {
        if (queued(nameof(enableObject), scale))
            return;
        // Written before activation, so the object already has its new size when it becomes
        // active. The scale tween keeps the z it starts from, so a later tween leaves this 0 in
        // place.
        Object.LocalScale = new Vector3(scale, scale, 0f);
        Object.SetActive(true);
    }

    public void disableObject()
    {
        if (queued(nameof(disableObject)))
            return;
        // The zero scale outlasts the deactivation, so activating the object alone would bring it
        // back with no size; enableObject writes a scale as well.
        Object.LocalScale = Vector3.Zero;
        Object.SetActive(false);
    }

    public void enableCollider(int colliderNo)
    {
        if (queued(nameof(enableCollider), colliderNo))
            return;
        switchCollider(this, colliderNo, true, nameof(enableCollider));
    }

    public void disableCollider(int colliderNo)
    {
        if (queued(nameof(disableCollider), colliderNo))
            return;
        switchCollider(this, colliderNo, false, nameof(disableCollider));
    }

    public void enableChildCollider(int colliderNo)
    {
        if (queued(nameof(enableChildCollider), colliderNo))
            return;
        // From here colliderNo counts in the child's array, not this viewer's. The child's own
        // queue is not consulted, and a missing child or viewer ends the action without a log
        // line.
        CObjectViewer? child = tapAreaChildViewer();
        if (child is not null)
            switchCollider(child, colliderNo, true, nameof(enableChildCollider));
    }

    public void disableChildCollider(int colliderNo)
    {
        if (queued(nameof(disableChildCollider), colliderNo))
            return;
        CObjectViewer? child = tapAreaChildViewer();
        if (child is not null)
            switchCollider(child, colliderNo, false, nameof(disableChildCollider));
    }

    /// <summary>
    /// The viewer of the first direct child tagged "Tap Area", met in depth-first order over the whole
    /// subtree (inactive objects included); null when there is none or it carries no viewer.
    /// </summary>
    private CObjectViewer? tapAreaChildViewer()
    {
        SceneObject? found = firstTapAreaChild(Object, Object);
        // The first match decides: if it has no viewer the result is null, even when a later
        // tagged child has one.
        return found?.GetComponent<CObjectViewer>();
    }

    private static SceneObject? firstTapAreaChild(SceneObject node, SceneObject owner)
    {
        // The parent test limits matches to direct children although the walk goes deeper. With an
        // untagged child A holding a tagged object G, followed by a tagged child B, the walk
        // visits A, rejects G because its parent is A, and returns B.
        if (node.Parent == owner && node.Tag == CGovernor.TapAreaTag)
            return node;
        IReadOnlyList<SceneObject> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject? found = firstTapAreaChild(children[i], owner);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The array comes from owner, which may be the child, while the log lines carry the guid and
    /// path of the viewer the action was called on.
    /// </summary>
    private void switchCollider(CObjectViewer owner, int colliderNo, bool on, string action)
    {
        if (!hasIndex(owner.colliders, colliderNo, nameof(colliders), action))
            return;
        // A valid index can still name an empty slot, so the entry needs its own null test.
        Shape? shape = owner.colliders[colliderNo];
        if (shape is null)
        {
            Host.Log.Write($"{action} on {guid} ({Object.Path}): {nameof(colliders)}[{colliderNo}] of {owner.Object.Path} is empty; ignored");
            return;
        }
        shape.Enabled = on;
    }

    public void blockUserInput()
    {
        if (queued(nameof(blockUserInput)))
            return;
        // A plain flag, not a count: after two viewers block input, a single unblock from either
        // one opens it again.
        CGovernor.blockUserInput = true;
    }

    public void unblockUserInput()
    {
        if (queued(nameof(unblockUserInput)))
            return;
        CGovernor.blockUserInput = false;
    }

    public void freezeScreenScroll()
    {
        if (queued(nameof(freezeScreenScroll)))
            return;
        CGovernor.freezeScroll = true;
    }

    public void unfreezeScreenScroll()
    {
        if (queued(nameof(unfreezeScreenScroll)))
            return;
        // Independent of the input flag: lifting the freeze leaves blockUserInput as it is.
        CGovernor.freezeScroll = false;
    }

    /// <summary>
    /// Whether a table-given index lies inside a scene array. The tables are trusted, but a bad index must
    /// not stop the game: it is ignored with one log line naming the action, the array and the object.
    /// </summary>
    private bool hasIndex<T>(T[] array, int index, string arrayName, string action)
    {
        // The cast turns a negative index into a huge number (−1 becomes 4294967295), so one
        // comparison rejects both ends. With length 3 only 0 to 2 pass, and an empty array rejects
        // every index. The array itself must not be null, as its length is read here.
        if ((uint)index < (uint)array.Length)
            return true;
        Host.Log.Write($"{action} on {guid} ({Object.Path}): index {index} is outside {arrayName} (length {array.Length}); ignored");
        return false;
    }
}
