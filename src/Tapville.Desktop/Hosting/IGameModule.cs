namespace Tapville.Desktop.Hosting;

using Tapville.Engine.Hosting;

/// <summary>A part of the game the executable can run: its scenes, its run-wide objects and its first scene.</summary>
public interface IGameModule
{
    /// <summary>Registers the module's scenes with the host; runs once, before any scene starts.</summary>
    void Register(GameHost host);

    /// <summary>Creates the run-wide objects, as at every start (a normal one or one with --scene).</summary>
    void CreateRunWide(GameHost host);

    /// <summary>The scene a normal start opens with (the splash), or null when the module has none.</summary>
    string? FirstScene { get; }

    /// <summary>
    /// Called before starting directly in <paramref name="sceneName"/>: does what the way into that scene would
    /// have done (for a building, loading its object table). Names of other modules' scenes are ignored.
    /// </summary>
    void PrepareDirectStart(GameHost host, string sceneName);
}
