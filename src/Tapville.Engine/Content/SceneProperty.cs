namespace Tapville.Engine.Content;

/// <summary>One key of a JSON object with the line the key stands on.</summary>
internal readonly record struct SceneProperty(string Name, int Line, SceneNode Value);
