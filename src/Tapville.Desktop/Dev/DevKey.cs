namespace Tapville.Desktop.Dev;

/// <summary>The keys of the content authors' tools; they do anything only with --dev.</summary>
public enum DevKey
{
    /// <summary>Shapes, names, guids and states of the objects, and the draw order under the pointer.</summary>
    Overlay,

    /// <summary>The last error-log lines on screen.</summary>
    Log,

    /// <summary>Reload the current scene's table, scene file, art and sound from disk.</summary>
    Reload,

    /// <summary>Start or stop recording the pointer into a replay file.</summary>
    Record,
}
