namespace Tapville.Desktop.Rendering;

using Tapville.Engine.Drawing;

/// <summary>
/// Pictures made from their name, for test scenes and benchmarks: "#rrggbb" is a solid colour, and
/// "#rrggbb/#rrggbb" is a picture whose left half has the first colour and right half the second. They
/// stretch to the sprite's size. Art names never start with '#', so these cannot hide a picture.
/// </summary>
public sealed class BuiltInPictures : IPictureSource
{
    private const int Side = 32;

    public bool LoadsOffThread => false;

    public bool Handles(string artName) => artName.StartsWith('#');

    public void Release()
    {
    }

    public void DrainErrors(Action<string> write)
    {
    }

    public PixelImage? Load(string artName, float scale)
    {
        string[] parts = artName.Split('/');
        if (parts.Length is < 1 or > 2 || !Color.TryParseHex(parts[0], out Color left))
            return null;
        Color right = left;
        if (parts.Length == 2 && !Color.TryParseHex(parts[1], out right))
            return null;
        int w = parts.Length == 2 ? Side * 2 : Side;
        var pixels = new byte[w * Side * 4];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Color c = x < w / 2 || parts.Length == 1 ? left : right;
                int i = (y * w + x) * 4;
                pixels[i] = ToByte(c.R * c.A);
                pixels[i + 1] = ToByte(c.G * c.A);
                pixels[i + 2] = ToByte(c.B * c.A);
                pixels[i + 3] = ToByte(c.A);
            }
        }
        return new PixelImage(w, Side, pixels, null) { Opaque = PixelImage.AllOpaque(pixels) };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
