namespace Tapville.Game.Data;

using Tapville.Engine.Hosting;
using Tapville.Engine.Resources;
using Tapville.Engine.Services;

/// <summary>
/// Where the class-level table readers (the stand-alone constant lookup, the state and tag readers) find
/// their text and write their faults, since they run without a component and so without a host. The first
/// run-wide <see cref="CDataKeeper"/> or <see cref="CConstantLoader"/> binds its host here at creation; a
/// host or tool may bind explicitly with <see cref="Use(GameHost)"/>. Unbound, every read finds nothing.
/// </summary>
public static class GameResources
{
    private static readonly ErrorLog Unbound = new(null);

    /// <summary>The bound text resources, or null before any binding.</summary>
    public static TextResources? Text { get; private set; }

    /// <summary>The bound error log; before any binding, a log that writes nowhere.</summary>
    public static ErrorLog Log { get; private set; } = Unbound;

    public static void Use(GameHost host) => Use(host.Text, host.Log);

    public static void Use(TextResources text, ErrorLog log)
    {
        Text = text;
        Log = log;
    }

    /// <summary>Loads a table's text; false (with an error line) when it is missing or nothing is bound.</summary>
    internal static bool TryLoad(string? name, out string text)
    {
        text = "";
        if (Text is null)
        {
            Log.Write($"Table \"{name}\" not read: no text resources are bound");
            return false;
        }
        if (name is null)
        {
            Log.Write("Table name is empty; nothing read");
            return false;
        }
        return Text.TryLoad(name, out text);
    }

    /// <summary>Back to the unbound state; tests call this when they finish.</summary>
    internal static void Reset()
    {
        Text = null;
        Log = Unbound;
    }
}
