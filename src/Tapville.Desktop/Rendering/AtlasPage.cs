namespace Tapville.Desktop.Rendering;

/// <summary>A picture's place in an atlas page: its size and where it stands, and its raster's texels per pixel.</summary>
public sealed record AtlasMember(string Name, int Step, int X, int Y, int Width, int Height, float? TexelsPerPixel);

/// <summary>An atlas page's pixels and the pictures packed into it.</summary>
public sealed record AtlasPage(PixelImage Pixels, IReadOnlyList<AtlasMember> Members);
