namespace Tapville.Game.Tests.Data;

using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Game.Data;

/// <summary>
/// A host whose first scene carries the run-wide table keepers, fed with in-memory tables. Disposing it
/// restores every class-level field the readers use.
/// </summary>
internal sealed class TablesWorld : IDisposable
{
    public TablesWorld(params (string Name, string Text)[] tables)
    {
        ResetStatics();
        Host = new GameHost(new HostOptions { Seed = 1, LogSink = null });
        foreach ((string name, string text) in tables)
            Host.Text.Set(name, text);
        Host.Scenes.Register("Boot", SceneDefinition.FromBuilder(scene =>
        {
            var runWide = new SceneObject("RunWide");
            Keeper = runWide.AddComponent(new CDataKeeper());
            Loader = runWide.AddComponent(new CConstantLoader());
            scene.Add(runWide);
        }));
        Host.Scenes.Load("Boot");
        Host.Log.Clear();
    }

    public GameHost Host { get; }

    public CDataKeeper Keeper { get; private set; } = null!;

    public CConstantLoader Loader { get; private set; } = null!;

    public IReadOnlyList<string> Log => Host.Log.Lines;

    /// <summary>Loads object table <paramref name="text"/> under the name "T" and returns the rows.</summary>
    public OrderedDictionary<string, DObject> LoadObjects(string text, string name = "T")
    {
        Host.Text.Set(name, text);
        Keeper.csvName = name;
        Keeper.loadObjectData();
        return Keeper.dObject;
    }

    public Dictionary<string, float> LoadConstants(string text)
    {
        Host.Text.Set(CConstantLoader.csvName, text);
        Loader.loadConstantData();
        return Loader.dConstant;
    }

    public static void ResetStatics()
    {
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CStateLoader.ResetForTests();
        GameResources.Reset();
    }

    public void Dispose() => ResetStatics();
}
