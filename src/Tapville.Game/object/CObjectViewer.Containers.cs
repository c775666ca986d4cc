namespace Tapville.Game.Objects;

using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Scenes;

/// <summary>
/// Container choice: after a drag the object looks each frame at the containers it touches, falls while
/// none accepts it, and starts the entry into the one it chooses.
/// </summary>
public sealed partial class CObjectViewer
{
    // Reused by the search each frame, so a falling object allocates nothing.
    private readonly List<DObject> _collided = new();
    private readonly List<DObject> _qualified = new();

    // The frame in which followFinger last moved the object; -1 before any move.
    private long movedByFingerFrame = -1;

    /// <summary>Ends a drag: starts the container search and puts the object back on the "Default" layer.</summary>
    public void lookForContainer()
    {
        if (queued(nameof(lookForContainer)))
            return;
        lookForContainerRoutine.Stop();
        lookForContainerRoutine = StartRoutine(lookForContainerEnum());
        setSubtreeLayer(DefaultLayer);
    }

    private IEnumerator<Wait> lookForContainerEnum()
    {
        if (!shiftRoutine.IsEmpty)
        {
            shiftRoutine.Stop();
            shiftRoutine = default;
        }
        // A lift still running from a quick pick-up would raise the object after each frame's contacts were
        // taken and before the search judged them: it would fall and rise at once, and a floor met on the way
        // down would catch it above where it touched. Once let go, it only falls or enters.
        pickupRoutine.Stop();
        pickupRoutine = default;
        // Moved by the finger in this same frame (a queue drained after a delay runs followFinger and this at
        // once), its contacts are still those of the old spot: the first judgement waits for fresh ones.
        if (movedByFingerFrame == Host.Clock.Frame)
            yield return Wait.NextFrame;
        bool containerFound = false;
        bool isFirstFrame = true;
        bool isFalling = false;
        float bouncePower = 0f;
        CObjectViewer dropped = dataObjectViewer ?? throw new InvalidOperationException(Object.Path + " has no dataObjectViewer to look for a container with");

        while (true)
        {
            List<DObject> candidates = getCollidedDObjects(containersOnly: true);
            if (candidates.Count == 0)
            {
                fallStep(ref isFalling, ref bouncePower);
            }
            else
            {
                logRows("Collided with: ", candidates);
                List<DObject> qualified = getQualifiedContainers(dropped, candidates, isFalling);
                if (qualified.Count == 0)
                {
                    fallStep(ref isFalling, ref bouncePower);
                }
                else if ((isFalling || allBase(qualified)) && (rotateRoutine.IsRunning || rotateByRoutine.IsRunning || scaleRoutine.IsRunning))
                {
                    // An object that meets a floor while still turning or shrinking (straightening up after a
                    // pick-up from a tilted seat, going back to its size after a magnifier), falling or let go
                    // onto it, touches it with a corner or an edge its final pose does not have: it waits there
                    // until that ends and is judged again, so it never stands above the floor it landed on.
                }
                else
                {
                    startEntry(dropped, qualified, isFirstFrame, isFalling, bouncePower);
                    containerFound = true;
                }
            }
            isFirstFrame = false;
            yield return Wait.NextFrame;
            if (containerFound)
                yield break;
        }
    }

    private void startEntry(CObjectViewer dropped, List<DObject> qualified, bool isFirstFrame, bool isFalling, float bouncePower)
    {
        logRows("Qualified containers: ", qualified);
        DObject chosen = getFinalContainer(dropped, qualified, isFirstFrame);
        logChosen(chosen);
        List<int> indexes = getIndexesInChosenContainer(chosen, dropped);
        int k0 = indexes[0];

        SceneObject? registered = CObjectReference.instance?.find(chosen.guid);
        SceneObject containerTrans = (registered is not null && registered.Tag == CGovernor.TapAreaTag ? registered.Parent : registered)
            ?? throw new InvalidOperationException("Container " + chosen.guid + " has no scene object");

        int mode = at(chosen.isContainerOffsetY, k0, false)
            ? checkYPositionToOffset(containerTrans, at(chosen.containerOffsetYMin, k0, 0.0), at(chosen.containerOffsetYMax, k0, 0.0))
            : 0;
        setSubtreeLayer(DefaultLayer);

        intoContainerRoutine.Stop();
        RoutineHandle entry = mode switch
        {
            2 => StartRoutine(fallIn(containerTrans, chosen, indexes, bouncePower)),
            1 => StartRoutine(bounceIn(containerTrans, chosen, indexes)),
            _ => StartRoutine(shiftIn(containerTrans, chosen, indexes, isFalling, bouncePower)),
        };
        // An entry that finished inside its first step has already emptied the handle.
        intoContainerRoutine = entry.IsRunning ? entry : default;
        StartRoutine(runContainerStartFunctions(chosen, containerTrans, indexes));
    }

    private static bool allBase(List<DObject> rows)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].isBaseContainer)
                return false;
        }
        return true;
    }

    /// <summary>One frame of falling while no container accepts the object; from now on only base containers can.</summary>
    private void fallStep(ref bool isFalling, ref float bouncePower)
    {
        isFalling = true;
        bouncePower += 1f;
        Vector3 p = Object.Position;
        Object.Position = new Vector3(p.X, p.Y - fallSpeed * Host.Clock.DeltaTime, p.Z);
        for (int i = 0; i < objectSorters.Count; i++)
            objectSorters[i].sortSprite();
    }

    /// <summary>
    /// The rows of the objects this object touches, in contact order (a row reached twice is listed twice).
    /// An "Interaction Area" stands for its first active "Tap Area" child. The list is reused by the next call.
    /// </summary>
    public List<DObject> getCollidedDObjects(bool containersOnly)
    {
        _collided.Clear();
        var rows = CDataKeeper.instance?.dObject;
        if (rows is null)
            return _collided;
        for (int i = 0; i < collideObjects.Count; i++)
        {
            SceneObject o = collideObjects[i];
            CObjectViewer? v = o.Tag == CGovernor.InteractionAreaTag ? firstActiveTapAreaViewer(o) : o.GetComponent<CObjectViewer>();
            if (v is null || !rows.TryGetValue(v.guid, out DObject? row))
                continue;
            if (row.guid.Length != 0 && (!containersOnly || row.isContainer))
                _collided.Add(row);
        }
        return _collided;
    }

    private static CObjectViewer? firstActiveTapAreaViewer(SceneObject o)
    {
        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i];
            if (c.ActiveInHierarchy && c.Tag == CGovernor.TapAreaTag)
                return c.GetComponent<CObjectViewer>();
        }
        return null;
    }

    /// <summary>The candidate rows that accept <paramref name="dObjectViewer"/>, in order. The list is reused by the next call.</summary>
    public List<DObject> getQualifiedContainers(CObjectViewer dObjectViewer, List<DObject> containersDObject, bool isFalling)
    {
        _qualified.Clear();
        for (int i = 0; i < containersDObject.Count; i++)
        {
            DObject c = containersDObject[i];
            CObjectViewer? v = CObjectReference.instance?.findViewer(c.guid);
            if (v is null)
                continue;
            if (isFalling && !c.isBaseContainer)
                continue;
            if (c.containerCapacity != 0 && v.containerInsides >= c.containerCapacity)
                continue;
            if (v.Object.Parent == Object)
                continue;
            if (firstMatchingEntry(c, dObjectViewer) >= 0)
                _qualified.Add(c);
        }
        return _qualified;
    }

    private int firstMatchingEntry(DObject container, CObjectViewer dObjectViewer)
    {
        for (int k = 0; k < container.containerDObjectGuid.Count; k++)
        {
            if (entryMatches(container, k, dObjectViewer))
                return k;
        }
        return -1;
    }

    private bool entryMatches(DObject container, int k, CObjectViewer dObjectViewer)
    {
        DObject accepted = getObjectWithGuid(container.containerDObjectGuid[k]);
        bool kindHolds = at(container.containerObjectSelectedType, k, 0) == 0
            ? accepted.id == dObjectViewer.id
            : accepted.tag == dObjectViewer.tag;
        return kindHolds && CGovernor.isConditionsMet(container, dataObjectViewer ?? dObjectViewer, 4, k);
    }

    /// <summary>
    /// Picks one of <paramref name="qualifiedContainers"/>: at the moment of release a non-base container
    /// wins over base ones (higher priority, then nearer, then earlier); otherwise the base container of
    /// the highest priority, then the earlier.
    /// </summary>
    public DObject getFinalContainer(CObjectViewer obj, List<DObject> qualifiedContainers, bool isFirstFrame)
    {
        int chosen = 0;
        int best = -9999;
        for (int i = 0; i < qualifiedContainers.Count; i++)
        {
            DObject r = qualifiedContainers[i];
            if (r.isBaseContainer || !isFirstFrame)
            {
                if (r.isBaseContainer && r.containerPriority > best)
                {
                    best = r.containerPriority;
                    chosen = i;
                }
                continue;
            }
            if (best != 9999)
            {
                chosen = i;
            }
            else
            {
                DObject current = qualifiedContainers[chosen];
                if (r.containerPriority > current.containerPriority)
                {
                    chosen = i;
                }
                else if (r.containerPriority == current.containerPriority
                    && distanceTo(obj, current.guid) > distanceTo(obj, r.guid))
                {
                    chosen = i;
                }
            }
            best = 9999;
        }
        return qualifiedContainers[chosen];
    }

    private static float distanceTo(CObjectViewer obj, string guid)
    {
        SceneObject? o = CObjectReference.instance?.find(guid);
        if (o is null)
            return float.MaxValue;
        Vector3 a = obj.Object.Position;
        Vector3 b = o.Position;
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>Every accepted-object entry of <paramref name="finalContainer"/> that <paramref name="dObjectViewer"/> matches, in order.</summary>
    public List<int> getIndexesInChosenContainer(DObject finalContainer, CObjectViewer dObjectViewer)
    {
        var indexes = new List<int>();
        for (int k = 0; k < finalContainer.containerDObjectGuid.Count; k++)
        {
            if (entryMatches(finalContainer, k, dObjectViewer))
                indexes.Add(k);
        }
        return indexes;
    }

    /// <summary>1 when this object is left of the container's horizontal window, 2 right of it, 0 inside.</summary>
    public int checkXPositionToOffset(SceneObject containerTrans, double minX, double maxX)
    {
        double c = containerTrans.Position.X;
        double o = Object.Position.X;
        if (c + minX > o)
            return 1;
        return c + maxX < o ? 2 : 0;
    }

    /// <summary>1 when this object is below the container's vertical window, 2 above it, 0 inside.</summary>
    public int checkYPositionToOffset(SceneObject containerTrans, double minY, double maxY)
    {
        double c = containerTrans.Position.Y;
        double o = Object.Position.Y;
        if (c + minY > o)
            return 1;
        return c + maxY < o ? 2 : 0;
    }

    /// <summary>How many objects <paramref name="container"/> holds: its active direct children with a viewer, "Tap Area" zones excepted.</summary>
    public int calculateChildren(SceneObject container)
    {
        int n = 0;
        IReadOnlyList<SceneObject> children = container.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i];
            if (c.ActiveInHierarchy && c.Tag != CGovernor.TapAreaTag && c.GetComponent<CObjectViewer>() is not null)
                n++;
        }
        return n;
    }

    // The search's diagnostics go to the silent hook; their text is only built in builds that define
    // TRACE_CONTAINERS, so a search allocates nothing beyond the routines it starts.
    [Conditional("TRACE_CONTAINERS")]
    private void logRows(string head, List<DObject> rows)
    {
        var sb = new StringBuilder(head);
        for (int i = 0; i < rows.Count; i++)
            sb.Append(rows[i].name).Append(' ');
        CGovernor.Log(sb.ToString(), this);
    }

    [Conditional("TRACE_CONTAINERS")]
    private void logChosen(DObject chosen) => CGovernor.Log("Chosen container: " + chosen.name + " (" + chosen.guid + ")", this);

    private static T at<T>(List<T> list, int k, T missing) => k >= 0 && k < list.Count ? list[k] : missing;
}
