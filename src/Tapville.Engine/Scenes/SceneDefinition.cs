namespace Tapville.Engine.Scenes;

using Tapville.Engine.SceneGraph;

/// <summary>
/// How a scene is made. <see cref="Prepare"/> does the pure data work (reading files, decoding, rasterizing)
/// and may run on a worker thread during a background load; <see cref="Build"/> creates the objects on the
/// game thread from what was prepared.
/// </summary>
public abstract class SceneDefinition
{
    /// <summary>Work that touches no scene object; its result is handed to <see cref="Build"/>.</summary>
    public virtual object? Prepare() => null;

    /// <summary>Adds the scene's objects. Throwing abandons the load; the running scene stays.</summary>
    public abstract void Build(Scene scene, object? prepared);

    /// <summary>A definition from a building delegate, for tests and small code-made scenes.</summary>
    public static SceneDefinition FromBuilder(Action<Scene> build) => new DelegateSceneDefinition(build);

    private sealed class DelegateSceneDefinition(Action<Scene> build) : SceneDefinition
    {
        public override void Build(Scene scene, object? prepared) => build(scene);
    }
}
