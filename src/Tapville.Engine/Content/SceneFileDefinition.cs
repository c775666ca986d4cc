namespace Tapville.Engine.Content;

using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;

/// <summary>
/// A scene made from content/scenes/&lt;name&gt;.json. <see cref="Prepare"/> reads the file and the prefabs it
/// places and checks everything (it may run on a worker thread); a faulty file throws a
/// <see cref="SceneFileException"/> carrying every error line, and the load is dropped whole.
/// <see cref="Build"/> then makes the objects on the game thread. The file is read again at every load.
/// </summary>
public sealed class SceneFileDefinition : SceneDefinition
{
    private readonly ComponentRegistry _registry;
    private readonly SceneFileOptions? _options;

    public SceneFileDefinition(string name, string contentRoot, ComponentRegistry registry, SceneFileOptions? options = null)
    {
        Name = name;
        ContentRoot = Path.GetFullPath(contentRoot);
        _registry = registry;
        _options = options;
    }

    public string Name { get; }

    public string ContentRoot { get; }

    /// <summary>The scene file, as error lines name it ("scenes/Map.json").</summary>
    public string File => $"scenes/{Name}.json";

    public override object? Prepare()
    {
        ScenePlan plan = new ScenePlanner(ContentRoot, _registry, _options).Plan(Name);
        _options?.PreparePictures?.Invoke(plan.Pictures);
        (_options?.Assets as Audio.SoundClipResolver)?.NoteScene(Name, plan.Sounds);
        return plan;
    }

    public override void Build(Scene scene, object? prepared)
    {
        if (prepared is not ScenePlan plan)
            throw new ArgumentException($"{File} was not prepared", nameof(prepared));
        plan.Build(scene);
    }

    /// <summary>
    /// Makes the prepared scene's objects without adding them to any world, so nothing of them is created
    /// or started: for tools that read what a scene holds.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildDetached(object? prepared)
    {
        if (prepared is not ScenePlan plan)
            throw new ArgumentException($"{File} was not prepared", nameof(prepared));
        return plan.BuildRoots();
    }
}
