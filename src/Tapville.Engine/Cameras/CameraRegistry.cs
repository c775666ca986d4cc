namespace Tapville.Engine.Cameras;

/// <summary>The cameras of the live world, in the order they joined; dead ones are dropped as met.</summary>
public sealed class CameraRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sorted = new();

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
    }

    /// <summary>
    /// End of every frame: cameras of destroyed objects leave, the last draw order with them, so a run that
    /// asks for no camera does not keep old scenes alive.
    /// </summary>
    internal void Compact()
    {
        if (Prune())
            _sorted.Clear();
    }

    private bool Prune()
    {
        int before = _cameras.Count;
        for (int i = _cameras.Count - 1; i >= 0; i--)
        {
            Camera c = _cameras[i];
            if (!c.IsAttached || c.Object.IsDestroyed)
                _cameras.RemoveAt(i);
        }
        return _cameras.Count < before;
    }

    /// <summary>The first active, enabled camera marked main; else the first active, enabled camera; else null.</summary>
    public Camera? Main
    {
        get
        {
            Prune();
            Camera? fallback = null;
            foreach (Camera c in _cameras)
            {
                if (!c.Enabled || !c.Object.ActiveInHierarchy)
                    continue;
                if (c.IsMain)
                    return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    /// <summary>Active, enabled cameras in draw order (depth, then joining order). The list is reused.</summary>
    public IReadOnlyList<Camera> InDrawOrder()
    {
        Prune();
        _sorted.Clear();
        foreach (Camera c in _cameras)
        {
            if (c.Enabled && c.Object.ActiveInHierarchy)
                _sorted.Add(c);
        }
        // Insertion sort: few cameras, stable, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            Camera x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Depth > x.Depth)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        return _sorted;
    }

    public IReadOnlyList<Camera> All
    {
        get
        {
            Prune();
            return _cameras;
        }
    }
}
