namespace Tapville.Game.Data;

using Tapville.Engine.Resources;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// The tuning constants of the game, read once per run from the table named <see cref="csvName"/> when the
/// loader's scene starts. Run-wide: the first one created survives scene loads and becomes
/// <see cref="instance"/>; any later one removes itself at creation and never loads.
/// </summary>
public sealed class CConstantLoader : Component
{
    private const string DefaultTable = "Constants";

    /// <summary>The single run-wide loader; null until the first one is created.</summary>
    public static CConstantLoader? instance { get; private set; }

    /// <summary>Name of the text resource holding the constants.</summary>
    public static string csvName { get; set; } = DefaultTable;

    /// <summary>Constant name (exact, case-sensitive) to value.</summary>
    public readonly Dictionary<string, float> dConstant = new(StringComparer.Ordinal);

    // Missing names already reported since the table was loaded: each is one line, however often it is asked for.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (RunWide.Claim(this, instance))
        {
            instance = this;
            GameResources.Use(Host);
        }
    }

    protected override void OnStart()
    {
        if (instance == this)
            loadConstantData();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Fills <see cref="dConstant"/> from the table, replacing what it held. Never throws: faulty lines are
    /// skipped with an error line and every other line still loads.
    /// </summary>
    public void loadConstantData()
    {
        dConstant.Clear();
        _reportedMissing.Clear();
        (TextResources? text, ErrorLog log) = IsAttached && Object.World is { } world
            ? (world.Host.Text, world.Host.Log)
            : (GameResources.Text, GameResources.Log);
        string name = csvName ?? "";
        try
        {
            if (text is null)
            {
                log.Write($"Table \"{name}\" not read: no text resources are bound");
                return;
            }
            if (text.TryLoad(name, out string table))
                ConstantTableReader.Read(name, table, log, dConstant);
        }
        catch (Exception e)
        {
            log.Write($"Table \"{name}\" could not be loaded", e);
        }
    }

    /// <summary>The value stored under <paramref name="id"/>.</summary>
    /// <exception cref="KeyNotFoundException">No such constant: the asking operation stops there. The first
    /// time a name is missed it is one error line, without a stack trace; the fault boundary adds nothing.</exception>
    public float getConstantValueById(string id)
    {
        if (dConstant.TryGetValue(id, out float value))
            return value;
        string message = $"Constant \"{id}\" is not in table \"{csvName}\"; what needs it does nothing";
        if (_reportedMissing.Add(id ?? ""))
        {
            ErrorLog log = IsAttached && Object.World is { } world ? world.Host.Log : GameResources.Log;
            log.Write(message);
        }
        throw new MissingConstantException(message);
    }

    /// <summary>A constant the table lacks, already written to the error log.</summary>
    private sealed class MissingConstantException(string message) : KeyNotFoundException(message), ILoggedFault;

    /// <summary>
    /// Reads the table again and returns the first well-formed line named <paramref name="id"/>, or null.
    /// Needs no instance: the text comes from <see cref="GameResources"/>. A faulty line of that name is
    /// reported and passed over, so the result is what the loaded map would hold.
    /// </summary>
    public static DConstant? getConstantDataById(string id)
    {
        if (id is null)
            return null;
        string table = csvName ?? "";
        ErrorLog log = GameResources.Log;
        try
        {
            if (!GameResources.TryLoad(table, out string text))
                return null;
            var lines = new TableLines(text);
            while (lines.MoveNext())
            {
                ReadOnlySpan<char> line = lines.Current;
                int bar = line.IndexOf('|');
                if (!(bar < 0 ? line : line[..bar]).SequenceEqual(id))
                    continue;
                if (ConstantTableReader.TryParse(table, line, lines.LineNumber, log, out string name, out float value))
                    return new DConstant { id = name, value = value };
            }
        }
        catch (Exception e)
        {
            log.Write($"Table \"{table}\" could not be read", e);
        }
        return null;
    }

    /// <summary>Forgets the run-wide instance and restores the table name; tests call this when they finish.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        csvName = DefaultTable;
    }
}
