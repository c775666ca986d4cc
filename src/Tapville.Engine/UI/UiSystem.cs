namespace Tapville.Engine.UI;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The UI canvases of the live world: their draw list, their hit test and button presses. Layout is
/// computed afresh by each query from the current rectangles, so what is hit is what was last drawn.
/// </summary>
/// <remarks>
/// Order: canvases by (sort order, creation order), lower first; inside a canvas, depth-first with a
/// parent before its children and components in their order on the object. Drawing follows this
/// order; hit tests report the reverse, front-most first. Inactive objects, disabled components and
/// disabled canvases take no part. None of the queries allocates once its lists have grown.
/// </remarks>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiDrawItem> _drawList = new();
    private readonly List<UiElement> _scratch = new();
    private UiButton? _held;

    internal UiSystem(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>The button the pointer went down on and has not yet been released, if any.</summary>
    public UiButton? HeldButton => _held;

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    /// <summary>Start of every frame, after the pointer is latched: delivers button presses.</summary>
    internal void Update()
    {
        Input.Pointer pointer = Host.Pointer;
        if (pointer.WentDown)
        {
            UiButton? b = ButtonAt(pointer.Position);
            _held = b is not null && b.CanPress ? b : null;
        }
        else if (pointer.WentUp)
        {
            UiButton? held = _held;
            _held = null;
            if (held is not null && ButtonAt(pointer.Position) == held)
                held.Press();
        }
    }

    /// <summary>
    /// End of every frame: canvases of destroyed objects leave, the last draw lists with them, so a run that
    /// neither draws nor touches (headless) does not keep old scenes alive.
    /// </summary>
    internal void Compact()
    {
        if (!Prune())
            return;
        _sorted.Clear();
        _drawList.Clear();
        _scratch.Clear();
    }

    private bool Prune()
    {
        int before = _canvases.Count;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = _canvases[i];
            if (!c.IsAttached || c.Object.IsDestroyed)
                _canvases.RemoveAt(i);
        }
        return _canvases.Count < before;
    }

    /// <summary>Active, enabled canvases in draw order. The list is reused by the next call.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        Prune();
        _sorted.Clear();
        foreach (Canvas c in _canvases)
        {
            if (c.Enabled && c.Object.ActiveInHierarchy)
                _sorted.Add(c);
        }
        // Insertion sort: few canvases, stable, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            Canvas x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && After(_sorted[j], x))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        return _sorted;
    }

    private static bool After(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Object.Serial > b.Object.Serial;

    /// <summary>Every visible image in draw order, back to front. The list is reused by the next call.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _drawList.Clear();
        IReadOnlyList<Canvas> canvases = CanvasesInDrawOrder();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            SceneObject o = c.Object;
            Walk(o, c.RootFrame, UiLayout.AlphaOf(o.Parent), true, true, c.SortOrder, default, null);
        }
        return _drawList;
    }

    /// <summary>
    /// Appends to <paramref name="into"/> every hit target (images marked as targets, buttons) under a
    /// reference-screen pixel, front-most first, over the canvases whose <see cref="UiHitTest"/> is enabled.
    /// </summary>
    public void HitTest(Vector2 referencePixel, List<UiElement> into)
    {
        Vector2 point = Canvas.PixelToCanvas(referencePixel);
        IReadOnlyList<Canvas> canvases = CanvasesInDrawOrder();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            SceneObject o = c.Object;
            UiHitTest? hitTest = o.GetComponent<UiHitTest>();
            if (hitTest is null || !hitTest.Enabled || !UiLayout.BlocksHits(o.Parent))
                continue;
            int start = into.Count;
            Walk(o, c.RootFrame, 1f, true, false, c.SortOrder, point, into);
            into.Reverse(start, into.Count - start);
        }
    }

    /// <summary>The hit targets under the pointer's position this frame, front-most first.</summary>
    public void ElementsUnderPointer(List<UiElement> into) => HitTest(Host.Pointer.Position, into);

    /// <summary>True when any hit target lies under the reference-screen pixel.</summary>
    public bool IsOverUi(Vector2 referencePixel)
    {
        _scratch.Clear();
        HitTest(referencePixel, _scratch);
        bool any = _scratch.Count > 0;
        _scratch.Clear();
        return any;
    }

    /// <summary>The button that a press at this pixel would reach: the front-most hit's nearest button.</summary>
    private UiButton? ButtonAt(Vector2 referencePixel)
    {
        _scratch.Clear();
        HitTest(referencePixel, _scratch);
        UiButton? result = null;
        if (_scratch.Count > 0)
        {
            UiElement front = _scratch[0];
            result = front as UiButton ?? front.Object.GetComponentInAncestors<UiButton>();
        }
        _scratch.Clear();
        return result;
    }

    private void Walk(SceneObject o, in UiFrame parent, float alpha, bool isRoot, bool drawing, int canvasOrder,
        Vector2 point, List<UiElement>? hits)
    {
        if (!o.ActiveInHierarchy)
            return;
        IReadOnlyList<Component> comps = o.Components;
        UiFrame frame = parent;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas when !isRoot:
                    return; // a nested canvas is walked as a root of its own
                case UiRect rect when !isRoot:
                    frame = rect.Layout(parent);
                    break;
                case FadeGroup { Enabled: true } group:
                    if (!drawing && !group.BlocksHits)
                        return;
                    alpha *= group.Alpha;
                    break;
            }
        }

        RectF canvasRect = frame.CanvasRect;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement { Enabled: true } e)
                continue;
            if (drawing)
            {
                if (e is UiImage image && alpha * image.Color.A > 0f)
                    _drawList.Add(new UiDrawItem(image, Canvas.CanvasToPixel(image.DrawRect(canvasRect)), alpha, canvasOrder));
            }
            else if (e.IsHitTarget && canvasRect.Contains(point))
            {
                hits!.Add(e);
            }
        }

        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], frame, alpha, false, drawing, canvasOrder, point, hits);
    }
}
