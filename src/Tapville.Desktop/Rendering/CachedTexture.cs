namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;

/// <summary>A texture of a picture and how many texels make one picture pixel (null: stretch to the sprite).</summary>
public sealed record CachedTexture(Texture2D Texture, float? TexelsPerPixel);
