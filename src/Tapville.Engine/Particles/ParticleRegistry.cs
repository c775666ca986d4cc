namespace Tapville.Engine.Particles;

/// <summary>The particle effects of the live world, for the renderer; dead ones are dropped as met.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<ParticleEffect> _visible = new();

    internal void Add(ParticleEffect effect)
    {
        if (!_effects.Contains(effect))
            _effects.Add(effect);
    }

    /// <summary>Effects held now, those of destroyed objects included until the frame's end lets them go.</summary>
    public int Count => _effects.Count;

    /// <summary>
    /// End of every frame: effects of destroyed objects leave, so a run that never draws (headless) does not
    /// keep old scenes alive.
    /// </summary>
    internal void Compact() => Prune();

    /// <summary>Every effect joined so far that still exists, active or not, in joining order.</summary>
    public IReadOnlyList<ParticleEffect> All
    {
        get
        {
            Prune();
            return _effects;
        }
    }

    /// <summary>
    /// Effects to draw now: enabled, on an active object, with at least one live particle, in joining
    /// order. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<ParticleEffect> Visible()
    {
        Prune();
        _visible.Clear();
        foreach (ParticleEffect e in _effects)
        {
            if (e.Enabled && e.Object.ActiveInHierarchy && e.ParticleCount > 0)
                _visible.Add(e);
        }
        return _visible;
    }

    private void Prune()
    {
        int kept = 0;
        for (int i = 0; i < _effects.Count; i++)
        {
            ParticleEffect e = _effects[i];
            if (e.IsAttached && !e.Object.IsDestroyed)
                _effects[kept++] = e;
        }
        if (kept < _effects.Count)
            _effects.RemoveRange(kept, _effects.Count - kept);
    }
}
