/*
 * Update is the entry point: it empties the four public lists and refills them from the host's
 * present state, so a reader sees one moment and must call it again for the next. The shapes
 * switch fills the outlines, the labels and the list under the pointer; the log switch fills the
 * log lines independently. Positions stay in world units, and the drawing side converts them
 * through the camera.
 */
namespace Tapville.Desktop.Dev;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// What the content authors' overlay shows, worked out from the host without any graphics: shapes coloured
/// by tag, each interactive object's name, guid and states, the draw order under the pointer, and the log.
/// </summary>
public sealed class DevOverlayModel
{
    /// <summary>
    /// The newest lines are the ones kept when the log is longer.
    /// </summary>
    public const int LogLinesShown = 12;

    /// <summary>
    /// Corners of the polygon that stands in for a circle, 15 degrees apart.
    /// </summary>
    private const int CircleSegments = 24;

    /// <summary>
    /// Working lists kept between updates to reuse their storage; each is cleared before it is
    /// filled.
    /// </summary>
    private readonly List<Shape> _shapes = new();
    private readonly List<CObjectViewer> _viewers = new();

    public List<OverlayOutline> Outlines { get; } = new();

    public List<OverlayLabel> Labels { get; } = new();

    /// <summary>The sprites under the pointer, frontmost first, with their place in the draw order.</summary>
    public List<string> UnderPointer { get; } = new();

    public List<string> LogLines { get; } = new();

    /// <summary>The colour of a shape's outline: what its tag makes it in a building.</summary>
    public static Color ColorOf(string tag) => tag switch
    {
        CGovernor.TapAndInteractionAreaTag => new Color(0.2f, 1f, 0.3f),
        CGovernor.TapAreaTag => new Color(1f, 0.9f, 0.2f),
        CGovernor.InteractionAreaTag => new Color(0.2f, 0.8f, 1f),
        "Background" => new Color(0.6f, 0.6f, 0.6f),
        _ => new Color(1f, 0.3f, 0.9f),
    };

    /// <summary>
    /// The lists are cleared whatever the switches say, so turning one off also removes what it
    /// showed before.
    /// </summary>
    public void Update(GameHost host, bool shapes, bool log)
    {
        Outlines.Clear();
        Labels.Clear();
        UnderPointer.Clear();
        LogLines.Clear();
        if (shapes)
        {
            AddShapes(host);
            AddViewers(host);
            AddUnderPointer(host);
        }
        if (log)
        {
            IReadOnlyList<string> lines = host.Log.Lines;
            // With 30 lines this starts at 18 and ends at 29; with 5 the start would be -7, and
            // Max makes it 0.
            for (int i = Math.Max(0, lines.Count - LogLinesShown); i < lines.Count; i++)
                LogLines.Add(lines[i]);
        }
    }

    private void AddShapes(GameHost host)
    {
        _shapes.Clear();
        host.World.FindComponents(_shapes);
        foreach (Shape s in _shapes)
        {
            // Disabled shapes and those on inactive objects are left out.
            if (!s.Enabled || !s.Object.ActiveInHierarchy)
                continue;
            Outlines.Add(new OverlayOutline(WorldOutline(s), ColorOf(s.Object.Tag), s.Object.Tag));
        }
    }

    /// <summary>The shape's outline in world units, as the physics sees it.</summary>
    public static Vector2[] WorldOutline(Shape s)
    {
        // Corners are built around the shape's own centre, then moved by its offset and taken
        // through the object's transform. The first point is not repeated at the end, as whoever
        // draws the outline closes it.
        SceneObject o = s.Object;
        Vector2[] local;
        switch (s)
        {
            case BoxShape box:
            {
                Vector2 h = box.Size * 0.5f;
                // The corners run around the box, so neighbours share an edge. A size of (2, 1)
                // gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5).
                local = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
                break;
            }
            case CircleShape circle:
            {
                local = new Vector2[CircleSegments];
                for (int i = 0; i < CircleSegments; i++)
                {
                    // For i = 6 the angle is a quarter turn, which puts the point straight above
                    // the centre at the radius.
                    float a = MathF.Tau * i / CircleSegments;
                    local[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * circle.Radius;
                }
                break;
            }
            case PolygonShape polygon:
                local = polygon.Points.ToArray();
                break;
            default:
                // Another kind of shape yields no points; its outline is still listed but draws no
                // lines.
                return [];
        }
        var world = new Vector2[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            // The offset is added before the transform because it is in the object's local space.
            // Only x and y of the result are kept.
            Vector3 p = o.LocalToWorld(new Vector3(local[i] + s.Offset, 0f));
            world[i] = new Vector2(p.X, p.Y);
        }
        return world;
    }

    private void AddViewers(GameHost host)
    {
        _viewers.Clear();
        host.World.FindComponents(_viewers);
        foreach (CObjectViewer v in _viewers)
        {
            // Objects with the tap area tag get no label, though their shapes are still outlined
            // by AddShapes.
            if (!v.Object.ActiveInHierarchy || v.Object.Tag == CGovernor.TapAreaTag)
                continue;
            Vector3 p = v.Object.Position;
            Labels.Add(new OverlayLabel(new Vector2(p.X, p.Y),
                $"{v.Object.Name} {v.guid}\nstate {v.state}  touch {v.touchState}  anim {v.animState}"));
        }
    }

    private void AddUnderPointer(GameHost host)
    {
        Camera? camera = host.Cameras.Main;
        // Without a main camera the pointer has no world position, so the list stays empty.
        if (camera is null)
            return;
        Vector2 at = camera.ScreenToWorld(host.Pointer.Position);
        IReadOnlyList<SpriteDrawer> order = host.Drawing.Build();
        // Build returns the drawers in drawing order, so walking from the end lists the frontmost
        // first. With 40 drawers, index 39 is reported as "drawn 40 of 40".
        for (int i = order.Count - 1; i >= 0; i--)
        {
            SpriteDrawer d = order[i];
            // The test uses the sprite's bounds, not its pixels, so a sprite is listed even where
            // its picture is transparent.
            if (d.Sprite is null || !d.WorldBounds.Contains(at))
                continue;
            UnderPointer.Add($"{d.Object.Path}: layer {d.SortingLayer}, order {d.Order}, z {d.Object.Position.Z:0.####} (drawn {i + 1} of {order.Count})");
        }
    }
}
