namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Scenes;

/// <summary>Dragging: picking an object up, lifting it, and moving it with the finger inside the screen limits.</summary>
public sealed partial class CObjectViewer
{
    public const string PickedObjectLayer = "PickedObject";
    public const string DefaultLayer = "Default";

    private readonly List<SpriteDrawer> _subtreeDrawers = new();

    /// <summary>
    /// Starts a drag: remembers the finger's offset, lifts the object by <see cref="pickupOffset"/>, takes
    /// it out of its container and draws it above everything else. A container search, entry or landing
    /// bounce still running from the last release ends here, so none of them moves or adopts the object
    /// while it is in the hand.
    /// </summary>
    public void pickUp()
    {
        if (queued(nameof(pickUp)))
            return;
        if (!tryPointerWorld(out Vector2 w))
            return;
        endRelease();
        Vector3 p = Object.Position;
        touchOffset = new Vector2(p.X - w.X, p.Y - w.Y);
        collectObjectSorters();

        pickupRoutine.Stop();
        pickupRoutine = StartRoutine(pickUpEnum(pickupOffset));

        SceneObject? parent = Object.Parent;
        if (parent is not null)
        {
            Object.SetParent(null, keepWorld: true);
            CObjectViewer? former = parent.GetComponent<CObjectViewer>();
            if (former is not null)
                former.containerInsides = calculateChildren(parent);
            else
                Host.Log.Write("pickUp: " + Object.Path + " left " + parent.Path + ", which has no CObjectViewer to recount");
        }
        setSubtreeLayer(PickedObjectLayer);
    }

    private void endRelease()
    {
        lookForContainerRoutine.Stop();
        lookForContainerRoutine = default;
        intoContainerRoutine.Stop();
        intoContainerRoutine = default;
        _bounceRoutine.Stop();
        _bounceRoutine = default;
        isBouncing = false;
    }

    /// <summary>The lift: raises the object's world y by <paramref name="offsetY"/> over 1 / <see cref="pickupSpeed"/> seconds.</summary>
    private IEnumerator<Wait> pickUpEnum(float offsetY)
    {
        float startY = Object.Position.Y;
        float targetY = startY + offsetY;
        float lerpValue = 0f;
        do
        {
            lerpValue += pickupSpeed * Host.Clock.DeltaTime;
            Vector3 p = Object.Position;
            Object.Position = new Vector3(p.X, startY + (targetY - startY) * MathF.Min(lerpValue, 1f), p.Z);
            yield return Wait.NextFrame;
        }
        while (lerpValue < 1f);
    }

    /// <summary>
    /// Moves the held object to the finger, keeping the pick-up offset and lift, inside the screen limits:
    /// the bottom limit and, sideways, the tighter of the side limits and the room's pan limits.
    /// </summary>
    public void followFinger()
    {
        if (queued(nameof(followFinger)))
            return;
        if (!tryPointerWorld(out Vector2 w))
            return;
        Vector3 before = Object.Position;
        Object.Position = new Vector3(w.X + touchOffset.X, w.Y + touchOffset.Y + pickupOffset, before.Z);

        SpriteDrawer? own = Object.GetComponent<SpriteDrawer>();
        if (own is not null)
        {
            Vector2 pivot = pivotFraction(own);
            Bounds b = own.WorldBounds;
            float width = b.Max.X - b.Min.X;
            float height = b.Max.Y - b.Min.Y;
            CConstantLoader loader = constants();
            float minY = loader.getConstantValueById("MIN_Y_POSITION");
            float minX = loader.getConstantValueById("MIN_X_POSITION");
            float maxX = loader.getConstantValueById("MAX_X_POSITION");
            // Rooms differ in width; the view never shows past the pan limits, so neither may a carried item.
            CScrollController? pan = governor?.scrollController ?? Host.Cameras.Main?.Object.GetComponent<CScrollController>();
            if (pan is not null)
            {
                minX = MathF.Max(minX, pan.maxCameraLeft);
                maxX = MathF.Min(maxX, pan.maxCameraRight);
            }

            Vector3 p = Object.Position;
            if (p.Y - height * pivot.Y < minY)
            {
                p.Y = minY + height * pivot.Y;
                Object.Position = p;
            }
            if (p.X - width * pivot.X < minX)
            {
                p.X = minX + width * pivot.X;
                Object.Position = p;
            }
            else if (p.X + width * (1f - pivot.X) > maxX)
            {
                p.X = maxX - width * (1f - pivot.X);
                Object.Position = p;
            }
        }
        if (Object.Position != before)
            movedByFingerFrame = Host.Clock.Frame;
        resortSubtree();
    }

    /// <summary>The subtree re-sort: the layer rule for every collected sorter's drawer, in order.</summary>
    private void resortSubtree()
    {
        for (int i = 0; i < objectSorters.Count; i++)
            CObjectSorter.sortSpritesLayer(objectSorters[i].spriteRenderer);
    }

    private void setSubtreeLayer(string layer)
    {
        _subtreeDrawers.Clear();
        Object.GetComponentsInSubtree(_subtreeDrawers, includeInactive: true);
        for (int i = 0; i < _subtreeDrawers.Count; i++)
            _subtreeDrawers[i].SortingLayer = layer;
        _subtreeDrawers.Clear();
    }

    /// <summary>The sprite's pivot as a fraction of its size, from its lower left corner.</summary>
    private static Vector2 pivotFraction(SpriteDrawer drawer)
    {
        Sprite? s = drawer.Sprite;
        if (s is null || s.PixelSize.X == 0f || s.PixelSize.Y == 0f)
            return Vector2.Zero;
        return new Vector2(s.Pivot.X / s.PixelSize.X, s.Pivot.Y / s.PixelSize.Y);
    }

    private CConstantLoader constants() =>
        CConstantLoader.instance ?? throw new InvalidOperationException("The constants table is not loaded");

    /// <summary>The world point under the pointer through the main camera; false (with a log line) without one.</summary>
    private bool tryPointerWorld(out Vector2 world)
    {
        var camera = Host.Cameras.Main;
        if (camera is null)
        {
            Host.Log.Write(Object.Path + ": no main camera to place the finger");
            world = default;
            return false;
        }
        world = camera.ScreenToWorld(Host.Pointer.Position);
        return true;
    }
}
