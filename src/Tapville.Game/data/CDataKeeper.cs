namespace Tapville.Game.Data;

using Tapville.Engine.Resources;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Holds the object table of the building being played, as rows keyed by guid in table order. Run-wide:
/// the first one created survives scene loads and becomes <see cref="instance"/>; any later one removes
/// itself at creation. The table is refilled by <see cref="loadObjectData"/> on each entry into a building.
/// </summary>
public sealed class CDataKeeper : Component
{
    /// <summary>The single run-wide keeper; null until the first one is created.</summary>
    public static CDataKeeper? instance { get; private set; }

    /// <summary>Name of the text resource <see cref="loadObjectData"/> reads: the building's scene name.</summary>
    public string csvName = "";

    /// <summary>The rows of the current table by guid; enumerates in the order of their lines.</summary>
    public readonly OrderedDictionary<string, DObject> dObject = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (RunWide.Claim(this, instance))
        {
            instance = this;
            GameResources.Use(Host);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Replaces every row with those of the table named <see cref="csvName"/>. Never throws: a missing table
    /// leaves the map empty, a faulty row is skipped, each with an error line.
    /// </summary>
    public void loadObjectData()
    {
        dObject.Clear();
        (TextResources? text, ErrorLog log) = Sources();
        string name = csvName ?? "";
        try
        {
            if (text is null)
            {
                log.Write($"Table \"{name}\" not read: no text resources are bound");
                return;
            }
            if (!text.TryLoad(name, out string table))
                return;
            ObjectTableReader.Read(name, table, log, dObject);
        }
        catch (Exception e)
        {
            log.Write($"Table \"{name}\" could not be loaded", e);
        }
    }

    /// <summary>The host's resources while attached to a world; otherwise the class-level binding.</summary>
    private (TextResources? Text, ErrorLog Log) Sources() =>
        IsAttached && Object.World is { } world ? (world.Host.Text, world.Host.Log) : (GameResources.Text, GameResources.Log);

    /// <summary>Forgets the run-wide instance; tests call this when they finish.</summary>
    internal static void ResetForTests() => instance = null;
}
