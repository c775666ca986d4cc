namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;

/// <summary>A texture of a picture and how many texels make one picture pixel (null: stretch to the sprite).</summary>
public sealed class CachedTexture(Texture2D texture, float? texelsPerPixel)
{
    public Texture2D Texture { get; } = texture;

    public float? TexelsPerPixel { get; } = texelsPerPixel;

    /// <summary>The texture cache's frame number when this texture was last asked for.</summary>
    public int LastUsed { get; set; }

    public long Bytes => (long)Texture.Width * Texture.Height * 4;
}
