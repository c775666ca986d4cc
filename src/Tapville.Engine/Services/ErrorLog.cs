namespace Tapville.Engine.Services;

/// <summary>
/// The one place faults go. Nothing here ever reaches the player: lines are kept for dumps and tests
/// and copied to <see cref="Sink"/> (standard error by default, or nothing).
/// </summary>
public sealed class ErrorLog
{
    private readonly List<string> _lines = new();

    public ErrorLog(TextWriter? sink = null) => Sink = sink;

    /// <summary>Standard error unless a test or tool replaces it; null writes nowhere.</summary>
    public TextWriter? Sink { get; set; }

    /// <summary>Every line written since the log was made or last cleared, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Raised after each line is stored; the debug overlay and tools listen here.</summary>
    public event Action<string>? LineWritten;

    public static ErrorLog ToStandardError() => new(Console.Error);

    public void Write(string line)
    {
        _lines.Add(line);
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

    public void Clear() => _lines.Clear();
}
