namespace Tapville.Desktop.Dev;

using System.Numerics;

/// <summary>Text to draw at a world point (the object it describes).</summary>
public sealed record OverlayLabel(Vector2 At, string Text);
