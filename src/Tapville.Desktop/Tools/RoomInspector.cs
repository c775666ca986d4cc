namespace Tapville.Desktop.Tools;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// Looks at a building once everything has settled and says what is wrong with its items (the objects whose
/// row picks them up): one <see cref="RoomFault"/> per item that is lost, held, floating, outside the room or
/// tied to a container it is not in.
/// </summary>
public sealed class RoomInspector
{
    /// <summary>How much of an item's width and height must lie inside the room's panned area.</summary>
    public const float MinInsideShare = 0.5f;

    private readonly List<Shape> _itemShapes = new();
    private readonly List<Shape> _baseShapes = new();
    private readonly List<SpriteDrawer> _drawers = new();
    private readonly List<CObjectViewer> _viewers = new();
    private readonly HashSet<SceneObject> _waiting = new();

    /// <summary>The guids of the rows that a touch picks up: the items a child carries around.</summary>
    public static List<string> ItemGuids(CDataKeeper keeper)
    {
        var guids = new List<string>();
        foreach (DObject row in keeper.dObject.Values)
        {
            foreach (List<string> actions in row.touchDownActionFunction)
            {
                if (actions.Contains("pickUp"))
                {
                    guids.Add(row.guid);
                    break;
                }
            }
        }
        return guids;
    }

    /// <summary>Every fault of the active building's items; empty when all rest where they may.</summary>
    public List<RoomFault> Inspect(GameHost host, IReadOnlyList<string> itemGuids)
    {
        var faults = new List<RoomFault>();
        Scene? scene = host.Scenes.ActiveScene;
        CDataKeeper? keeper = CDataKeeper.instance;
        if (scene is null || keeper is null)
            return faults;
        CollectViewers(scene);
        CollectWaiting();
        CollectBaseShapes(keeper);
        (float roomLeft, float roomRight, float roomBottom, float roomTop) = RoomArea(host, scene);

        foreach (string guid in itemGuids)
        {
            CObjectViewer? viewer = FindViewer(guid);
            if (viewer is null || viewer.Object.IsDestroyed)
            {
                faults.Add(new RoomFault(RoomFaultKind.Lost, guid, "it is no longer in the scene"));
                continue;
            }
            SceneObject item = viewer.Object;
            if (_waiting.Contains(item) && !item.ActiveInHierarchy)
                continue;
            if (!item.ActiveInHierarchy)
            {
                faults.Add(new RoomFault(RoomFaultKind.Lost, guid, $"{item.Path} is inactive"));
                continue;
            }
            _drawers.Clear();
            item.GetComponentsInSubtree(_drawers);
            bool held = false;
            foreach (SpriteDrawer d in _drawers)
                held |= d.SortingLayer == "PickedObject";
            if (held)
            {
                faults.Add(new RoomFault(RoomFaultKind.Held, guid, $"{item.Path} is still on the layer of a held item with the finger up"));
                continue;
            }
            SpriteDrawer? own = item.GetComponent<SpriteDrawer>();
            if (own?.Sprite is not null)
            {
                Bounds b = own.WorldBounds;
                float w = b.Max.X - b.Min.X, h = b.Max.Y - b.Min.Y;
                float insideX = MathF.Min(b.Max.X, roomRight) - MathF.Max(b.Min.X, roomLeft);
                float insideY = MathF.Min(b.Max.Y, roomTop) - MathF.Max(b.Min.Y, roomBottom);
                if ((w > 0 && insideX < w * MinInsideShare) || (h > 0 && insideY < h * MinInsideShare))
                {
                    faults.Add(new RoomFault(RoomFaultKind.OutsideRoom, guid,
                        $"{item.Path} lies at ({item.Position.X:0.00}, {item.Position.Y:0.00}), more than half outside the room ({roomLeft:0.00} to {roomRight:0.00}, {roomBottom:0.00} to {roomTop:0.00})"));
                    continue;
                }
            }
            CObjectViewer? container = item.Parent?.GetComponentInAncestors<CObjectViewer>();
            if (container is not null && !IsBase(keeper, container.guid))
            {
                if (!LiesIn(item, container.Object))
                    faults.Add(new RoomFault(RoomFaultKind.TiedToContainer, guid,
                        $"{item.Path} is a child of container {container.Object.Path} but lies outside it, at ({item.Position.X:0.00}, {item.Position.Y:0.00})"));
                continue;
            }
            if (!TouchesBase(host, item))
                faults.Add(new RoomFault(RoomFaultKind.Floating, guid,
                    $"{item.Path} rests at ({item.Position.X:0.00}, {item.Position.Y:0.00}) without touching a floor or a container"));
        }
        return faults;
    }

    /// <summary>The room's panned area: between the pan limits (the view's edges never pass them), as high as the view.</summary>
    public static (float Left, float Right, float Bottom, float Top) RoomArea(GameHost host, Scene scene)
    {
        Camera? cam = host.Cameras.Main;
        float halfW = cam?.HalfWidth ?? 6.4f, halfH = cam?.HalfHeight ?? 3.6f;
        float camX = cam?.Object.Position.X ?? 0f, camY = cam?.Object.Position.Y ?? 0f;
        float left = camX - halfW, right = camX + halfW;
        foreach (SceneObject root in scene.Roots)
        {
            // A room narrower than the view is the view.
            if (root.GetComponentInSubtree<CScrollController>(includeInactive: true) is { } scroll
                && scroll.maxCameraRight - scroll.maxCameraLeft >= 2 * halfW)
            {
                left = scroll.maxCameraLeft;
                right = scroll.maxCameraRight;
                break;
            }
        }
        return (left, right, camY - halfH, camY + halfH);
    }

    private void CollectViewers(Scene scene)
    {
        _viewers.Clear();
        foreach (SceneObject root in scene.Roots)
            root.GetComponentsInSubtree(_viewers, includeInactive: true);
    }

    // The registry's object for a guid when it is there; a guid shared with a "Tap Area" child means the registry's pick.
    private CObjectViewer? FindViewer(string guid)
    {
        if (CObjectReference.instance?.findViewer(guid) is { } registered && !registered.Object.IsDestroyed)
            return registered;
        foreach (CObjectViewer v in _viewers)
        {
            if (v.guid == guid && v.Object.Tag != "Tap Area")
                return v;
        }
        return null;
    }

    // A giver's items that it has not handed out yet wait hidden inside it; they are not lost.
    private void CollectWaiting()
    {
        _waiting.Clear();
        foreach (CObjectViewer v in _viewers)
        {
            for (int i = Math.Max(v.nextChildIndex, 0); i < v.registeredChildren.Length; i++)
            {
                if (v.registeredChildren[i] is { } child)
                    _waiting.Add(child);
            }
        }
    }

    private void CollectBaseShapes(CDataKeeper keeper)
    {
        _baseShapes.Clear();
        foreach (CObjectViewer v in _viewers)
        {
            if (!v.Object.ActiveInHierarchy || !IsBase(keeper, v.guid))
                continue;
            var shapes = new List<Shape>();
            v.Object.GetComponents(shapes);
            _baseShapes.AddRange(shapes);
        }
    }

    private static bool IsBase(CDataKeeper keeper, string guid) =>
        keeper.dObject.TryGetValue(guid, out DObject? row) && row.isBaseContainer;

    private bool TouchesBase(GameHost host, SceneObject item)
    {
        _itemShapes.Clear();
        item.GetComponents(_itemShapes);
        foreach (Shape s in _itemShapes)
        {
            foreach (Shape b in _baseShapes)
            {
                if (host.Physics.AreTouching(s, b) || RestsOnTop(s, b))
                    return true;
            }
        }
        return _itemShapes.Count == 0;
    }

    /// <summary>How far above a floor an item may rest and still count as on it: a landing stops at first contact.</summary>
    public const float RestingGap = 0.02f;

    // An item that stopped with its lowest point on the floor's top edge touches it without overlapping.
    private static bool RestsOnTop(Shape item, Shape floor)
    {
        if (!Box(item, out Vector2 iMin, out Vector2 iMax) || !Box(floor, out Vector2 fMin, out Vector2 fMax))
            return false;
        return iMin.X < fMax.X && iMax.X > fMin.X && iMin.Y <= fMax.Y + RestingGap && iMax.Y >= fMin.Y;
    }

    // The world box of an unrotated shape; rotated or scaled ones are left to the contacts.
    private static bool Box(Shape shape, out Vector2 min, out Vector2 max)
    {
        Vector3 p = shape.Object.Position;
        var centre = new Vector2(p.X, p.Y) + shape.Offset;
        Vector2 half = shape switch
        {
            CircleShape c => new Vector2(c.Radius, c.Radius),
            BoxShape b => b.Size / 2,
            _ => new Vector2(float.NaN),
        };
        min = centre - half;
        max = centre + half;
        return float.IsFinite(half.X) && shape.Object.Angle == 0f && shape.Object.LossyScale == Vector3.One;
    }

    // Inside means the item's centre lies within the container's pictures, widened by the item's own half size.
    private static bool LiesIn(SceneObject item, SceneObject container)
    {
        var drawers = new List<SpriteDrawer>();
        container.GetComponentsInSubtree(drawers);
        SpriteDrawer? own = item.GetComponent<SpriteDrawer>();
        float halfW = 0, halfH = 0;
        if (own?.Sprite is not null)
        {
            Bounds ib = own.WorldBounds;
            halfW = (ib.Max.X - ib.Min.X) / 2;
            halfH = (ib.Max.Y - ib.Min.Y) / 2;
        }
        float x = item.Position.X, y = item.Position.Y;
        foreach (SpriteDrawer d in drawers)
        {
            if (d.Sprite is null || d.Object == item || IsInside(d.Object, item))
                continue;
            Bounds b = d.WorldBounds;
            if (x >= b.Min.X - halfW && x <= b.Max.X + halfW && y >= b.Min.Y - halfH && y <= b.Max.Y + halfH)
                return true;
        }
        return drawers.Count == 0;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }
}
