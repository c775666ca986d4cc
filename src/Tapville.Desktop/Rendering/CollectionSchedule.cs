namespace Tapville.Desktop.Rendering;

/// <summary>
/// When the texture cache's full collection runs once it is due. A compacting collection takes 5 to 20 ms on
/// software GL's machines, so it waits for a frame that has room for it: no upload going on (one collection
/// then takes a whole load's pixels) and little of the frame spent before the cache's turn (a scene's first
/// frames run long steps). Past <see cref="WaitFrames"/> frames it runs anyway.
/// </summary>
internal sealed class CollectionSchedule
{
    /// <summary>Frames a due collection waits at most for a frame with room.</summary>
    public const int WaitFrames = 8;

    /// <summary>A frame has room when less than this was spent in it before the cache's turn.</summary>
    public const double RoomMs = 4;

    private int _dueAt = -1;

    public bool IsDue => _dueAt >= 0;

    /// <summary>Asks for a collection <paramref name="frames"/> after <paramref name="frame"/>; an earlier request stands.</summary>
    public void Soon(int frame, int frames)
    {
        int at = frame + frames;
        if (_dueAt < 0 || at < _dueAt)
            _dueAt = at;
    }

    /// <summary>True when the collection runs in this frame; it is then no longer due.</summary>
    public bool RunsNow(int frame, bool uploading, double spentMs)
    {
        if (_dueAt < 0 || frame < _dueAt)
            return false;
        if (frame - _dueAt < WaitFrames && (uploading || spentMs >= RoomMs))
            return false;
        _dueAt = -1;
        return true;
    }
}
