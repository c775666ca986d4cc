namespace Tapville.Engine.Audio;

/// <summary>
/// Whether a clip is still sounding, judged by game time: from the start for its duration, or for ever
/// when it loops. The headless backend's voices and every channel's fallback use it.
/// </summary>
internal struct PlaybackTimer
{
    // Frame times are floats summed in double; a microsecond absorbs their rounding at the boundary.
    private const double Tolerance = 1e-6;

    private double _startedAt;
    private double _duration;

    public bool IsPlaying { get; private set; }

    public bool Loop { get; private set; }

    public void Start(double now, double duration, bool loop)
    {
        _startedAt = now;
        _duration = duration;
        Loop = loop;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Seconds into the clip at <paramref name="now"/>: 0 when stopped, wrapped when it loops.</summary>
    public readonly double PositionAt(double now)
    {
        if (!IsPlaying)
            return 0;
        double t = Math.Max(0, now - _startedAt);
        if (_duration <= 0)
            return 0;
        return Loop ? t % _duration : Math.Min(t, _duration);
    }

    /// <summary>Returns true when a clip that does not loop has reached its end by <paramref name="now"/>.</summary>
    public bool Advance(double now)
    {
        if (!IsPlaying || Loop || now - _startedAt < _duration - Tolerance)
            return false;
        IsPlaying = false;
        return true;
    }
}
