namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>Reads the back buffer (call inside Draw, before it is presented) and writes it as an opaque PNG.</summary>
public static class Screenshot
{
    public static void Write(GraphicsDevice device, string path)
    {
        int w = device.PresentationParameters.BackBufferWidth;
        int h = device.PresentationParameters.BackBufferHeight;
        var data = new XnaColor[w * h];
        device.GetBackBufferData(data);
        for (int i = 0; i < data.Length; i++)
            data[i].A = 255;
        using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        texture.SetData(data);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        using FileStream file = File.Create(path);
        texture.SaveAsPng(file, w, h);
    }

    /// <summary>A file name in the working folder for a screenshot taken now.</summary>
    public static string NameForNow() =>
        Path.Combine(Environment.CurrentDirectory, $"tapville-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
