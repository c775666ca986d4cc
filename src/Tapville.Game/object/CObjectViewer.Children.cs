namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Scenes;

/// <summary>
/// Handing out items: the giver brings its registered children into play one after another, lets the one
/// brought out last glide by an offset, and any object can leave its parent to stand on its own.
/// </summary>
public sealed partial class CObjectViewer
{
    private readonly List<SpriteDrawer> _shownDrawers = new();

    /// <summary>Makes the next registered item active; once all are out, only sets <see cref="instantiatedChildIndex"/> to −1.</summary>
    public void instantiateChild()
    {
        if (queued(nameof(instantiateChild)))
            return;
        if (nextChildIndex >= registeredChildren.Length)
        {
            instantiatedChildIndex = -1;
            return;
        }
        if (!hasIndex(registeredChildren, nextChildIndex, nameof(registeredChildren), nameof(instantiateChild)))
            return;
        SceneObject? item = registeredChildren[nextChildIndex];
        if (item is null)
        {
            Host.Log.Write($"{nameof(instantiateChild)} on {guid} ({Object.Path}): {nameof(registeredChildren)}[{nextChildIndex}] is empty; ignored");
            return;
        }
        item.SetActive(true);
        // An item hidden when the building started was left out of its ordering then: order it now, so it is
        // drawn in front of its giver as the items that were shown from the start are.
        item.GetComponentsInSubtree(_shownDrawers);
        for (int i = 0; i < _shownDrawers.Count; i++)
            CObjectSorter.sortSpritesLayer(_shownDrawers[i]);
        _shownDrawers.Clear();
        instantiatedChildIndex = nextChildIndex;
        nextChildIndex++;
    }

    /// <summary>
    /// The item brought out last glides by <see cref="instantiatedChildShiftPosition"/>[shiftIndex]. The glide
    /// is the item's (its handle and flag) but runs on this giver, so it ends with the giver.
    /// </summary>
    public void shiftInstantiatedChild(int shiftIndex)
    {
        if (queued(nameof(shiftInstantiatedChild), shiftIndex))
            return;
        if (instantiatedChildIndex == -1)
            return;
        if (!hasIndex(registeredChildren, instantiatedChildIndex, nameof(registeredChildren), nameof(shiftInstantiatedChild)))
            return;
        CObjectViewer? item = registeredChildren[instantiatedChildIndex]?.GetComponent<CObjectViewer>();
        if (item is null)
        {
            Host.Log.Write("The instantiated child doesn't have a CObjectViewer");
            return;
        }
        if (!hasIndex(instantiatedChildShiftPosition, shiftIndex, nameof(instantiatedChildShiftPosition), nameof(shiftInstantiatedChild)))
            return;
        item.shiftInstantiatedChildRoutine.Stop();
        Vector2 offset = instantiatedChildShiftPosition[shiftIndex];
        RoutineHandle h = StartRoutine(glideEnum(item, offset));
        // A glide that ended inside its first step has already cleared the item's handle.
        item.shiftInstantiatedChildRoutine = h.IsRunning ? h : default;
    }

    private static IEnumerator<Wait> glideEnum(CObjectViewer item, Vector2 offset)
    {
        SceneObject o = item.Object;
        item.shiftingInstantiatedChild = true;
        Vector3 start = o.LocalPosition;
        var target = new Vector3(start.X + offset.X, start.Y + offset.Y, start.Z);
        while (true)
        {
            Vector3 p = o.LocalPosition;
            bool away = MathF.Abs(p.X - target.X) > 0.01f || MathF.Abs(p.Y - target.Y) > 0.01f;
            // A touch on the item clears the flag, which leaves it where it is so it can be grabbed.
            if (!away || !item.shiftingInstantiatedChild)
            {
                item.shiftInstantiatedChildRoutine = default;
                yield break;
            }
            o.LocalPosition = moveTowards(p, target, item.shiftSpeedInstantiate * item.Host.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Leaves the parent (a giver or a container), keeping the place, angle and size on the screen; the
    /// parent's count goes down by one, held between 0 and what the parent still holds: an item a giver
    /// brought out was never counted, and taking it away must not leave the giver owing one.
    /// </summary>
    public void breakParentRelation()
    {
        if (queued(nameof(breakParentRelation)))
            return;
        CObjectViewer? parent = Object.Parent?.GetComponent<CObjectViewer>();
        if (parent is null)
        {
            Host.Log.Write($"{nameof(breakParentRelation)} on {guid} ({Object.Path}): the parent carries no viewer; ignored");
            return;
        }
        Object.SetParent(null, keepWorld: true);
        parent.containerInsides = Math.Clamp(parent.containerInsides - 1, 0, calculateChildren(parent.Object));
    }
}
