namespace Tapville.Engine.Drawing;

using System.Runtime.InteropServices;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The sprite drawers of the live world and the per-frame draw list: active drawers with a sprite, sorted
/// back to front by (layer rank, order, −world z), ties kept in creation order. Built without allocation
/// once the lists have grown.
/// </summary>
public sealed class DrawList
{
    private readonly List<SpriteDrawer> _drawers = new();
    private readonly List<SpriteDrawer> _sorted = new();
    private readonly SortingLayers _layers;
    // A cached delegate over a span: List.Sort with a comparer makes a new delegate on every call.
    private static readonly Comparison<SpriteDrawer> BackToFront = CompareBackToFront;

    internal DrawList(SortingLayers layers) => _layers = layers;

    internal void Add(SpriteDrawer d) => _drawers.Add(d);

    /// <summary>Every drawer joined so far that still exists, active or not.</summary>
    public int Count => _drawers.Count;

    /// <summary>
    /// End of every frame: drawers of destroyed objects leave, so a run that never draws (headless) does not
    /// keep old scenes alive.
    /// </summary>
    internal void Compact()
    {
        for (int i = 0; i < _drawers.Count; i++)
        {
            SpriteDrawer d = _drawers[i];
            if (!d.IsAttached || d.Object.IsDestroyed)
            {
                _drawers.RemoveAll(static x => !x.IsAttached || x.Object.IsDestroyed);
                return;
            }
        }
    }

    /// <summary>Sorts the drawers to draw now into a list that is reused by the next call.</summary>
    public IReadOnlyList<SpriteDrawer> Build()
    {
        _sorted.Clear();
        for (int i = _drawers.Count - 1; i >= 0; i--)
        {
            SpriteDrawer d = _drawers[i];
            if (!d.IsAttached || d.Object.IsDestroyed)
                _drawers.RemoveAt(i);
        }
        foreach (SpriteDrawer d in _drawers)
        {
            if (d.Sprite is null || !d.Enabled || !d.Object.ActiveInHierarchy)
                continue;
            d.LayerRank = _layers.IndexOf(d.SortingLayer);
            d.SortDepth = d.Object.Position.Z;
            _sorted.Add(d);
        }
        CollectionsMarshal.AsSpan(_sorted).Sort(BackToFront);
        return _sorted;
    }

    private static int CompareBackToFront(SpriteDrawer a, SpriteDrawer b)
    {
        int c = a.LayerRank.CompareTo(b.LayerRank);
        if (c != 0)
            return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0)
            return c;
        // Larger z is farther away and drawn first.
        c = b.SortDepth.CompareTo(a.SortDepth);
        if (c != 0)
            return c;
        return a.Object.Serial.CompareTo(b.Object.Serial);
    }
}
