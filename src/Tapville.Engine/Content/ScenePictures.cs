namespace Tapville.Engine.Content;

/// <summary>
/// The pictures a scene file names, by where they are shown: in the world (sprite drawers, particles,
/// pictures swapped onto them) or on a UI canvas. A picture used both ways is in both lists.
/// </summary>
public sealed record ScenePictures(string Scene, IReadOnlyList<string> World, IReadOnlyList<string> Ui)
{
    /// <summary>Every picture of the scene, each once.</summary>
    public IEnumerable<string> All => World.Union(Ui, StringComparer.Ordinal);
}
