namespace Tapville.Game.Scenes;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Draw order of one drawer: its sorting layer, its order within the layer and its depth, derived from the
/// object tree and each object's height on the screen; and its tap priority for picking. It does no work
/// per frame: ordering is recomputed only when the building starts, while dragging, on pick-up, during
/// the container search and entry, and on teleport.
/// </summary>
public sealed class CObjectSorter : Component
{
    public const string BackgroundTag = "Background";

    /// <summary>The drawer that <see cref="sortSprite"/> orders.</summary>
    public SpriteDrawer? spriteRenderer;

    /// <summary>This drawer is the front cover of the container that is its parent.</summary>
    public bool isContainerCover;

    /// <summary>When not 0, the object's local depth is pinned to this value.</summary>
    public float preserveZ;

    /// <summary>Pick priority: the highest value wins whatever the draw order.</summary>
    public int tapPriority;

    private static readonly List<SpriteDrawer> SubtreeScratch = new();

    /// <summary>The layer rule for one drawer.</summary>
    public static void sortSpritesLayer(SpriteDrawer? d)
    {
        if (d is null || !d.IsAttached)
            return;
        SceneObject o = d.Object;
        if (o.Tag == BackgroundTag)
        {
            d.SortingLayer = "Background";
            return;
        }
        SceneObject? p = o.Parent;
        SpriteDrawer? pd = p?.GetComponent<SpriteDrawer>();
        if (p is not null && pd is not null && p.Tag != BackgroundTag)
        {
            int level = getObjectLevel(p, 0);
            // The scratch list is reused; the rule never recurses into itself.
            SubtreeScratch.Clear();
            p.GetComponentsInSubtree(SubtreeScratch, includeInactive: true);
            foreach (SpriteDrawer c in SubtreeScratch)
            {
                if (c.Object.Parent != p)
                    continue;
                CObjectSorter? sorter = c.Object.GetComponent<CObjectSorter>();
                c.Order = sorter is not null && sorter.isContainerCover ? pd.Order - 2 * level + 9 : pd.Order + 1;
            }
            SubtreeScratch.Clear();
            return;
        }
        d.Order = (int)(o.Position.Y * -100f) * 10;
    }

    /// <summary>The depth rule: a later entry gets a smaller (nearer) depth, unless its sorter pins it.</summary>
    public static void sortSpritesZ(List<SpriteDrawer> spriteList)
    {
        for (int i = 0; i < spriteList.Count; i++)
        {
            SpriteDrawer d = spriteList[i];
            CObjectSorter? sorter = d.Object.GetComponent<CObjectSorter>();
            float z = sorter is not null && sorter.preserveZ != 0f ? sorter.preserveZ : -0.001f * (i + 1);
            Vector3 p = d.Object.LocalPosition;
            d.Object.LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }

    /// <summary><paramref name="deepness"/> plus the number of consecutive drawn ancestors of <paramref name="obj"/>.</summary>
    public static int getObjectLevel(SceneObject obj, int deepness)
    {
        SceneObject current = obj;
        while (current.Parent is not null && current.Parent.GetComponent<SpriteDrawer>() is not null)
        {
            current = current.Parent;
            deepness++;
        }
        return deepness;
    }

    /// <summary>Applies the layer rule to this sorter's drawer.</summary>
    public void sortSprite() => sortSpritesLayer(spriteRenderer);

    /// <summary>The pinned-depth rule: sets the drawer's local depth to <see cref="preserveZ"/> when it is not 0.</summary>
    public void sortSpriteZ(SpriteDrawer? sprite)
    {
        if (sprite is null)
            return;
        CObjectSorter? sorter = sprite.Object.GetComponent<CObjectSorter>();
        if (sorter is null || sorter.preserveZ == 0f)
            return;
        Vector3 p = sprite.Object.LocalPosition;
        sprite.Object.LocalPosition = new Vector3(p.X, p.Y, sorter.preserveZ);
    }

    /// <summary>
    /// The scene ordering run once when a building starts: three passes of the layer rule over every drawer
    /// of the scene's active objects, then the depth rule over the non-background drawers collected.
    /// </summary>
    public static void sortScene(World world)
    {
        var drawers = new List<SpriteDrawer>();
        world.FindComponents(drawers);
        var listed = new List<SpriteDrawer>(drawers.Count * 3);
        for (int pass = 0; pass < 3; pass++)
        {
            foreach (SpriteDrawer d in drawers)
            {
                if (d.Object.Tag != BackgroundTag)
                    listed.Add(d);
                sortSpritesLayer(d);
            }
        }
        sortSpritesZ(listed);
    }
}
