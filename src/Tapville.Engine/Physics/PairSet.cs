namespace Tapville.Engine.Physics;

using System.Numerics;

/// <summary>
/// The touching pairs of one step, in the order they were found, with a hash index over their keys, built
/// when first asked "was this pair touching then?". Arrays grow on demand and are kept, so a steady world
/// allocates nothing; an open-addressing table of plain keys is also far kinder to the cache than a
/// dictionary once there are thousands of pairs.
/// </summary>
/// <remarks>
/// What each pass over the pairs reads is held apart: the keys and serials that order them, the report
/// kind and the kinds heard, and the shapes and bodies that only the reports told need.
/// </remarks>
internal sealed class PairSet
{
    private const long Empty = -1;

    private long[] _keys = new long[64];
    private PairSerials[] _serials = new PairSerials[64];
    private ContactPair[] _pairs = new ContactPair[64];
    private ContactKind[] _kinds = new ContactKind[64];
    private byte[] _heard = new byte[64];
    private long[] _table = new long[128];
    private int _shift = 64 - 7;
    private bool _indexed;

    public int Count { get; private set; }

    public ReadOnlySpan<long> Keys => _keys.AsSpan(0, Count);

    public ReadOnlySpan<PairSerials> Serials => _serials.AsSpan(0, Count);

    public ReadOnlySpan<ContactPair> Pairs => _pairs.AsSpan(0, Count);

    /// <summary>Each pair's report at the step that found it: a begin or a continue.</summary>
    public Span<ContactKind> Kinds => _kinds.AsSpan(0, Count);

    /// <summary>
    /// The reports (bits 1 &lt;&lt; kind) some component of either side's object or body answered when the
    /// pair was found.
    /// </summary>
    public ReadOnlySpan<byte> Heard => _heard.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_pairs, 0, Count);
        Count = 0;
        _indexed = false;
    }

    /// <summary>Appends a pair; its key must not be in the set yet.</summary>
    public void Add(long key, in PairSerials serials, in ContactPair pair, byte heard)
    {
        if (_keys.Length == Count)
        {
            int n = Count * 2;
            Array.Resize(ref _keys, n);
            Array.Resize(ref _serials, n);
            Array.Resize(ref _pairs, n);
            Array.Resize(ref _kinds, n);
            Array.Resize(ref _heard, n);
        }
        _keys[Count] = key;
        _serials[Count] = serials;
        _pairs[Count] = pair;
        _heard[Count++] = heard;
        _indexed = false;
    }

    /// <summary>Builds the hash index over the pairs added (keys are never negative).</summary>
    private void Index()
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(128, Count * 2));
        // Grown only, so a count that wavers near a power of two never reallocates.
        if (_table.Length < size)
        {
            _table = new long[size];
            _shift = 64 - BitOperations.Log2((uint)size);
        }
        Array.Fill(_table, Empty);
        // Probe over the whole table, as the lookup does: it may be larger than this step's pairs need.
        int mask = _table.Length - 1;
        for (int k = 0; k < Count; k++)
        {
            long key = _keys[k];
            int slot = Slot(key);
            while (_table[slot] != Empty)
                slot = (slot + 1) & mask;
            _table[slot] = key;
        }
        _indexed = true;
    }

    /// <summary>True when the pair is in the set.</summary>
    public bool Contains(long key)
    {
        if (Count == 0)
            return false;
        if (!_indexed)
            Index();
        int mask = _table.Length - 1;
        int slot = Slot(key);
        while (true)
        {
            long found = _table[slot];
            if (found == key)
                return true;
            if (found == Empty)
                return false;
            slot = (slot + 1) & mask;
        }
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> _shift);
}
