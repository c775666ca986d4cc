namespace Tapville.Desktop.Dev;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>A closed outline in world units, in the colour of its object's tag.</summary>
public sealed record OverlayOutline(Vector2[] Points, Color Color, string Tag);
