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

    /// <summary>Returns true when a clip that does not loop has reached its end by <paramref name="now"/>.</summary>
    public bool Advance(double now)
    {
        if (!IsPlaying || Loop || now - _startedAt < _duration - Tolerance)
            return false;
        IsPlaying = false;
        return true;
    }
}
