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
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            ParticleEffect e = _effects[i];
            if (!e.IsAttached || e.Object.IsDestroyed)
                _effects.RemoveAt(i);
        }
    }
}
