namespace Tapville.Engine.Drawing;

/// <summary>A rectangle of a picture in pixels, from the picture's top left.</summary>
public readonly record struct SourceRect(int X, int Y, int Width, int Height);
