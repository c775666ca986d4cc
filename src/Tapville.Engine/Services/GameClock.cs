namespace Tapville.Engine.Services;

/// <summary>
/// Frame time and game time. The host advances it once at the start of every frame; game time is summed in
/// double precision so that long runs and timed waits stay exact to the frame.
/// </summary>
public sealed class GameClock
{
    /// <summary>The frame time of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of game time since the host started, including the current frame.</summary>
    public float Time => (float)PreciseTime;

    public double PreciseTime { get; private set; }

    /// <summary>The number of the current frame; the first frame is 1, and 0 before any frame.</summary>
    public long Frame { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        PreciseTime += dt;
        Frame++;
    }
}
