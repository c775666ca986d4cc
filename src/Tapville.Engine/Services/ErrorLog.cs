namespace Tapville.Engine.Services;

using System.Collections;

/// <summary>
/// The one place faults go. Nothing here ever reaches the player: the most recent lines are kept for dumps
/// and tests, and every line is copied to <see cref="Sink"/> (standard error by default, or nothing).
/// </summary>
public sealed class ErrorLog
{
    /// <summary>How many lines are kept when the log is made without a capacity of its own.</summary>
    public const int DefaultCapacity = 1000;

    private readonly KeptLines _lines;

    /// <param name="capacity">How many of the latest lines to keep; older ones are dropped and counted.</param>
    public ErrorLog(TextWriter? sink = null, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Sink = sink;
        _lines = new KeptLines(capacity);
    }

    /// <summary>Standard error unless a test or tool replaces it; null writes nowhere.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>
    /// The latest lines written since the log was made or last cleared, oldest first: at most
    /// <see cref="Capacity"/>, so a fault repeated every frame cannot fill the memory.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines;

    public int Capacity => _lines.Capacity;

    /// <summary>Lines written since the log was made or last cleared that are no longer kept.</summary>
    public long Dropped { get; private set; }

    /// <summary>Lines written since the log was made or last cleared, kept or not.</summary>
    public long Written => Dropped + _lines.Count;

    /// <summary>Raised after each line is stored; the debug overlay and tools listen here.</summary>
    public event Action<string>? LineWritten;

    public static ErrorLog ToStandardError() => new(Console.Error);

    public void Write(string line)
    {
        if (_lines.Add(line))
            Dropped++;
        try
        {
            Sink?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed or broken sink must not take the game down; the line is still kept.
        }
        if (LineWritten is null)
            return;
        foreach (Delegate listener in LineWritten.GetInvocationList())
        {
            try
            {
                ((Action<string>)listener)(line);
            }
            catch (Exception)
            {
                // The log is where faults go; a listener that fails on a line has nowhere further to report it.
            }
        }
    }

    /// <summary>
    /// Writes the context and the exception, as one line plus the exception's own text; nothing for an
    /// <see cref="ILoggedFault"/>, which was written where it was thrown.
    /// </summary>
    public void Write(string context, Exception exception)
    {
        if (exception is ILoggedFault)
            return;
        Write($"{context}: {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");
    }

    public void Clear()
    {
        _lines.Clear();
        Dropped = 0;
    }

    /// <summary>A ring of the latest lines, read oldest first.</summary>
    private sealed class KeptLines : IReadOnlyList<string>
    {
        private readonly List<string> _ring = new();
        private int _start;

        public KeptLines(int capacity) => Capacity = capacity;

        public int Capacity { get; }

        public int Count => _ring.Count;

        public string this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_ring.Count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                int i = _start + index;
                return _ring[i < _ring.Count ? i : i - _ring.Count];
            }
        }

        /// <summary>Keeps the line; true when the oldest line had to go for it.</summary>
        public bool Add(string line)
        {
            if (_ring.Count < Capacity)
            {
                _ring.Add(line);
                return false;
            }
            _ring[_start] = line;
            _start = _start + 1 == Capacity ? 0 : _start + 1;
            return true;
        }

        public void Clear()
        {
            _ring.Clear();
            _start = 0;
        }

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < _ring.Count; i++)
                yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
