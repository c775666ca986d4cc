namespace Tapville.Engine.Audio;

/// <summary>
/// A backend's copy of each clip it plays (a device buffer, say), made at the clip's first voice and shared
/// by its voices. A released clip's copy goes at once when no voice uses it, else when its last voice goes,
/// so a tune playing across a scene change never loses its samples. Game thread only.
/// </summary>
public sealed class ClipBuffers<TBuffer>
    where TBuffer : class
{
    private readonly Dictionary<AudioClip, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<AudioClip, TBuffer> _make;
    private readonly Action<TBuffer> _free;

    public ClipBuffers(Func<AudioClip, TBuffer> make, Action<TBuffer> free)
    {
        _make = make;
        _free = free;
    }

    /// <summary>Clips whose copy is held.</summary>
    public int Count => _entries.Count;

    public bool Holds(AudioClip clip) => _entries.ContainsKey(clip);

    /// <summary>
    /// Makes the clip's copy ahead of its first voice, when there is none: true when one was made now (the
    /// call took its time), false when it was there already.
    /// </summary>
    public bool Prepare(AudioClip clip)
    {
        if (_entries.ContainsKey(clip))
            return false;
        _entries.Add(clip, new Entry(_make(clip)));
        return true;
    }

    /// <summary>A new voice of the clip: its copy, made now if there is none.</summary>
    public TBuffer Acquire(AudioClip clip)
    {
        if (!_entries.TryGetValue(clip, out Entry? e))
        {
            e = new Entry(_make(clip));
            _entries.Add(clip, e);
        }
        e.Voices++;
        e.Released = false;
        return e.Buffer;
    }

    /// <summary>A voice of the clip was disposed.</summary>
    public void Return(AudioClip clip)
    {
        if (!_entries.TryGetValue(clip, out Entry? e))
            return;
        e.Voices--;
        if (e.Voices <= 0 && e.Released)
            Free(clip, e);
    }

    /// <summary>The clip is no longer named by the scene in play: its copy goes once no voice uses it.</summary>
    public void Release(AudioClip clip)
    {
        if (!_entries.TryGetValue(clip, out Entry? e))
            return;
        e.Released = true;
        if (e.Voices <= 0)
            Free(clip, e);
    }

    private void Free(AudioClip clip, Entry e)
    {
        _entries.Remove(clip);
        _free(e.Buffer);
    }

    private sealed class Entry(TBuffer buffer)
    {
        public TBuffer Buffer { get; } = buffer;

        public int Voices;

        public bool Released;
    }
}
