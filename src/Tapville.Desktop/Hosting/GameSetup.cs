namespace Tapville.Desktop.Hosting;

using Tapville.Desktop.Scenes;
using Tapville.Engine.Hosting;

/// <summary>
/// The modules the executable runs, in order of precedence: the first module with a first scene decides
/// where a normal start begins. The built-in test scenes come last, so they only open the game when
/// nothing else has a first scene.
/// </summary>
public static class GameSetup
{
    private static readonly List<IGameModule> ModuleList = new() { new TapvilleModule(), new TestScenes() };

    public static IReadOnlyList<IGameModule> Modules => ModuleList;

    /// <summary>Adds a module in front of those already there.</summary>
    public static void AddFirst(IGameModule module) => ModuleList.Insert(0, module);

    /// <summary>
    /// Registers every module's scenes, creates the run-wide objects and returns the scene to start in:
    /// <paramref name="requestedScene"/> when it is registered (after its direct-start preparation), else the
    /// first module's first scene, else the first registered scene. Null when there is no scene at all.
    /// </summary>
    public static string? Configure(GameHost host, string? requestedScene)
    {
        foreach (IGameModule m in ModuleList)
            Guard(host, m, "registering scenes", () => m.Register(host));
        foreach (IGameModule m in ModuleList)
            Guard(host, m, "creating run-wide objects", () => m.CreateRunWide(host));

        if (requestedScene is not null)
        {
            if (host.Scenes.IsRegistered(requestedScene))
            {
                foreach (IGameModule m in ModuleList)
                    Guard(host, m, "preparing a direct start", () => m.PrepareDirectStart(host, requestedScene));
                return requestedScene;
            }
            host.Log.Write($"No scene named \"{requestedScene}\"; starting normally");
        }
        foreach (IGameModule m in ModuleList)
        {
            if (m.FirstScene is { } first && host.Scenes.IsRegistered(first))
                return first;
        }
        foreach (string name in host.Scenes.Names)
            return name;
        return null;
    }

    private static void Guard(GameHost host, IGameModule m, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            host.Log.Write($"{m.GetType().Name}: {what} failed", e);
        }
    }
}
