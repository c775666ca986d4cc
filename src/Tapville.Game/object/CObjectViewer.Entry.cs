namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Scenes;

/// <summary>
/// Container entry: the chosen container takes the object in by a fall from above its window, a hop from
/// below or a shift; a non-base container adopts it. Even target codes of the container's actions run at
/// the end of the frame of the choice, odd ones when the object has arrived.
/// </summary>
public sealed partial class CObjectViewer
{
    private IEnumerator<Wait> fallIn(SceneObject containerTrans, DObject containerDObject, List<int> indexesInContainer, float bouncePower)
    {
        int k0 = indexesInContainer[0];
        Vector3 c = containerTrans.Position;
        Vector3 startPos = Object.Position;
        var finalPos = new Vector3(landingX(containerTrans, containerDObject, k0, startPos), c.Y + (float)at(containerDObject.containerOffsetYMax, k0, 0.0), startPos.Z);
        SpriteDrawer? own = applyBottomLimit(ref finalPos);
        SceneObject? space = entrySpace(containerTrans, containerDObject);
        startPos = inSpace(space, startPos);
        finalPos = inSpace(space, finalPos);
        joinContainer(containerTrans, containerDObject);

        float lerpValue = 0f;
        do
        {
            lerpValue += fallSpeed * Host.Clock.DeltaTime;
            placeBetween(space, startPos, finalPos, lerpValue);
            yield return Wait.NextFrame;
        }
        while (lerpValue < 1f);

        finishEntry(containerTrans, containerDObject, indexesInContainer, own);
        landingBounce(containerDObject, bouncePower);
    }

    /// <summary>
    /// The space an entry's points are held in: a non-base container's own, so that the whole motion moves with
    /// the container (a swinging seat) instead of aiming at points the container has left; null for the world.
    /// </summary>
    private static SceneObject? entrySpace(SceneObject containerTrans, DObject containerDObject) =>
        containerDObject.isBaseContainer ? null : containerTrans;

    private static Vector3 inSpace(SceneObject? space, Vector3 world) => space is null ? world : space.WorldToLocal(world);

    private void placeBetween(SceneObject? space, Vector3 from, Vector3 to, float lerpValue)
    {
        Vector3 p = Vector3.Lerp(from, to, MathF.Min(lerpValue, 1f));
        Object.Position = space is null ? p : space.LocalToWorld(p);
    }

    private IEnumerator<Wait> bounceIn(SceneObject containerTrans, DObject containerDObject, List<int> indexesInContainer)
    {
        int k0 = indexesInContainer[0];
        Vector3 c = containerTrans.Position;
        Vector3 startPos = Object.Position;
        float height = constants().getConstantValueById("BOUNCE_IN_HEIGHT");
        float bottom = c.Y + (float)at(containerDObject.containerOffsetYMin, k0, 0.0);
        float landing = landingX(containerTrans, containerDObject, k0, startPos);
        var peakPos = new Vector3(startPos.X + (landing - startPos.X) * 0.5f, height + bottom, startPos.Z);
        var finalPos = new Vector3(landing, bottom, startPos.Z);
        SceneObject? space = entrySpace(containerTrans, containerDObject);
        startPos = inSpace(space, startPos);
        peakPos = inSpace(space, peakPos);
        finalPos = inSpace(space, finalPos);

        float lerpValue = 0f;
        do
        {
            lerpValue += fallSpeed * Host.Clock.DeltaTime;
            placeBetween(space, startPos, peakPos, lerpValue);
            yield return Wait.NextFrame;
        }
        while (lerpValue < 1f);

        yield return Wait.NextFrame;
        joinContainer(containerTrans, containerDObject);

        lerpValue = 0f;
        do
        {
            lerpValue += fallSpeed * Host.Clock.DeltaTime;
            placeBetween(space, peakPos, finalPos, lerpValue);
            yield return Wait.NextFrame;
        }
        while (lerpValue < 1f);

        finishEntry(containerTrans, containerDObject, indexesInContainer, spriteRenderer);
    }

    private IEnumerator<Wait> shiftIn(SceneObject containerTrans, DObject containerDObject, List<int> indexesInContainer, bool isFalling, float bouncePower)
    {
        int k0 = indexesInContainer[0];
        Vector3 startPos = Object.Position;
        // A dropped object sinks back by the height it was lifted at pick-up; a falling one keeps its height.
        var finalPos = new Vector3(landingX(containerTrans, containerDObject, k0, startPos), isFalling ? startPos.Y : startPos.Y - pickupOffset, startPos.Z);
        SpriteDrawer? own = applyBottomLimit(ref finalPos);

        if (!containerDObject.isBaseContainer)
        {
            SceneObject space = containerTrans;
            Vector3 from = inSpace(space, startPos);
            Vector3 to = inSpace(space, finalPos);
            joinContainer(containerTrans, containerDObject);
            float lerpValue = 0f;
            do
            {
                lerpValue += fallSpeed * Host.Clock.DeltaTime;
                placeBetween(space, from, to, lerpValue);
                yield return Wait.NextFrame;
            }
            while (lerpValue < 1f);
        }

        finishEntry(containerTrans, containerDObject, indexesInContainer, own);
        landingBounce(containerDObject, bouncePower);
    }

    /// <summary>The landing x: the near edge of entry k0's horizontal window when the object is outside it, else its own x.</summary>
    private float landingX(SceneObject containerTrans, DObject row, int k0, Vector3 startPos)
    {
        int mode = at(row.isContainerOffsetX, k0, false)
            ? checkXPositionToOffset(containerTrans, at(row.containerOffsetXMin, k0, 0.0), at(row.containerOffsetXMax, k0, 0.0))
            : 0;
        float cx = containerTrans.Position.X;
        return mode switch
        {
            1 => cx + (float)at(row.containerOffsetXMin, k0, 0.0),
            2 => cx + (float)at(row.containerOffsetXMax, k0, 0.0),
            _ => startPos.X,
        };
    }

    /// <summary>Raises a landing point so the object's own sprite does not end below "MIN_Y_POSITION"; returns that drawer.</summary>
    private SpriteDrawer? applyBottomLimit(ref Vector3 landing)
    {
        SpriteDrawer? own = Object.GetComponent<SpriteDrawer>();
        if (own is null)
            return null;
        Vector2 pivot = pivotFraction(own);
        Bounds b = own.WorldBounds;
        float height = b.Max.Y - b.Min.Y;
        float minY = constants().getConstantValueById("MIN_Y_POSITION");
        if (landing.Y - height * pivot.Y < minY)
            landing.Y = minY + height * pivot.Y;
        return own;
    }

    /// <summary>Adopts the object into a non-base container, keeping its world placement, and recounts the container.</summary>
    private void joinContainer(SceneObject containerTrans, DObject containerDObject)
    {
        if (containerDObject.isBaseContainer)
            return;
        Object.SetParent(containerTrans, keepWorld: true);
        CObjectViewer? container = containerTrans.GetComponent<CObjectViewer>();
        if (container is null)
        {
            Host.Log.Write("Container " + containerTrans.Path + " has no CObjectViewer to count " + Object.Path);
            return;
        }
        container.containerInsides = calculateChildren(containerTrans);
        container.reassignObjectSorters();
    }

    private void finishEntry(SceneObject containerTrans, DObject containerDObject, List<int> indexesInContainer, SpriteDrawer? sprite)
    {
        resortSubtree();
        if (sprite is not null)
            objectSorter?.sortSpriteZ(sprite);
        intoContainerRoutine = default;
        runContainerArrivalFunctions(containerDObject, containerTrans, indexesInContainer);
    }

    private RoutineHandle _bounceRoutine;

    /// <summary>After a fall onto a base container long enough, the object hops once.</summary>
    private void landingBounce(DObject containerDObject, float bouncePower)
    {
        if (!containerDObject.isBaseContainer || bouncePower < bounceThreshold)
            return;
        isBouncing = true;
        _bounceRoutine.Stop();
        RoutineHandle h = StartRoutine(bounce(bouncePower));
        _bounceRoutine = h.IsRunning ? h : default;
    }

    /// <summary>Rises by <paramref name="bouncePower"/> × <see cref="bounceMultiplier"/> and comes back; a touch clears <see cref="isBouncing"/> and ends it where it is.</summary>
    private IEnumerator<Wait> bounce(float bouncePower)
    {
        Vector3 targetPos = Object.Position;
        Vector3 peakPos = targetPos + new Vector3(0f, bouncePower * bounceMultiplier, 0f);
        while (MathF.Abs(Object.Position.Y - peakPos.Y) > 0.01f && isBouncing)
        {
            Object.Position = moveTowards(Object.Position, peakPos, bouncePower * bounceUpSpeed * Host.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
        while (MathF.Abs(Object.Position.Y - targetPos.Y) > 0.01f && isBouncing)
        {
            Object.Position = moveTowards(Object.Position, targetPos, bounceFallSpeed * Host.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
        isBouncing = false;
    }

    /// <summary>The container's start actions (target codes 0, 2, 4, 6), once everything of this frame has run.</summary>
    private IEnumerator<Wait> runContainerStartFunctions(DObject containerDObject, SceneObject containerTrans, List<int> indexesInContainer)
    {
        yield return Wait.EndOfFrame;
        runContainerFunctions(containerDObject, containerTrans, indexesInContainer, arrival: false);
    }

    /// <summary>
    /// How deep arrivals may run inside one another. An arrival action that starts a search which a base
    /// container ends at once arrives again within the same call; a table that does so on every arrival
    /// would otherwise recurse until the game's stack runs out.
    /// </summary>
    internal const int MaxNestedArrivals = 8;

    private static int s_arrivalDepth;

    /// <summary>The container's arrival actions (target codes 1, 3, 5, 7), at once.</summary>
    private void runContainerArrivalFunctions(DObject containerDObject, SceneObject containerTrans, List<int> indexesInContainer)
    {
        if (s_arrivalDepth >= MaxNestedArrivals)
        {
            Host.Log.Write($"{Object.Path}: the arrival actions of container {containerDObject.guid} start another arrival "
                + $"{MaxNestedArrivals} times within one step; the rest are not run");
            return;
        }
        s_arrivalDepth++;
        try
        {
            runContainerFunctions(containerDObject, containerTrans, indexesInContainer, arrival: true);
        }
        finally
        {
            s_arrivalDepth--;
        }
    }

    private void runContainerFunctions(DObject row, SceneObject containerTrans, List<int> indexesInContainer, bool arrival)
    {
        for (int i = 0; i < indexesInContainer.Count; i++)
        {
            int k = indexesInContainer[i];
            List<int> codes = at(row.containerActionFunctionSelectedType, k, EmptyCodes);
            List<string> names = at(row.containerActionFunction, k, EmptyNames);
            List<double> parameters = at(row.containerActionParameter, k, EmptyParameters);
            for (int j = 0; j < codes.Count && j < names.Count; j++)
            {
                int code = codes[j];
                if (code < 0 || code > 7 || (code % 2 == 1) != arrival)
                    continue;
                CObjectViewer? target = containerActionTarget(code, containerTrans);
                if (target is not null)
                    ActionTable.Invoke(target, names[j], at(parameters, j, 0.0));
            }
        }
    }

    private static readonly List<int> EmptyCodes = new();
    private static readonly List<string> EmptyNames = new();
    private static readonly List<double> EmptyParameters = new();

    /// <summary>The viewer a container action with target code <paramref name="code"/> runs on, or null to skip it.</summary>
    private CObjectViewer? containerActionTarget(int code, SceneObject containerTrans)
    {
        switch (code / 2)
        {
            case 0:
                return CObjectReference.instance?.findViewer(dataObjectViewer?.guid);
            case 1:
                return containerTrans.GetComponent<CObjectViewer>();
            case 2:
                return containerTrans.Parent?.GetComponent<CObjectViewer>();
            default:
                return containerTrans.Parent is null ? null : containerTrans.Root.GetComponent<CObjectViewer>();
        }
    }
}
