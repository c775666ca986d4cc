namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;

/// <summary>
/// A picture's texels: a whole texture, or a region of an atlas page shared with other pictures.
/// <see cref="TexelsPerPixel"/> is how many texels make one picture pixel (null: stretch to the sprite).
/// </summary>
public sealed class CachedTexture
{
    public CachedTexture(Texture2D texture, float? texelsPerPixel)
        : this(texture, texelsPerPixel, 0, 0, texture.Width, texture.Height, null)
    {
    }

    internal CachedTexture(Texture2D texture, float? texelsPerPixel, int x, int y, int width, int height, SharedPage? page)
    {
        Texture = texture;
        TexelsPerPixel = texelsPerPixel;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Page = page;
    }

    public Texture2D Texture { get; }

    /// <summary>Every texel of the picture is fully opaque (false when not known, as for atlas members).</summary>
    public bool Opaque { get; init; }

    public float? TexelsPerPixel { get; }

    /// <summary>The picture's region in <see cref="Texture"/>.</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The atlas page this picture shares, or null for a texture of its own.</summary>
    internal SharedPage? Page { get; }

    /// <summary>The texture cache's frame number when this texture was last asked for.</summary>
    public int LastUsed { get; set; }

    /// <summary>Bytes of a texture of its own; a page's are counted once, with the page.</summary>
    public long Bytes => Page is null ? (long)Texture.Width * Texture.Height * 4 : 0;

    /// <summary>An atlas page's texture and how many of its pictures are still held.</summary>
    internal sealed class SharedPage(Texture2D texture, int members)
    {
        public Texture2D Texture { get; } = texture;

        public int Members { get; set; } = members;

        public long Bytes => (long)Texture.Width * Texture.Height * 4;
    }
}
