namespace Tapville.Desktop.Art;

/// <summary>A picture's own size in SVG pixels (its viewBox size); 100 of them make one world unit.</summary>
public readonly record struct SvgSize(float Width, float Height);
