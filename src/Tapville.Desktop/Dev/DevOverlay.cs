/*
 * Draws in two layers over the finished picture: outlines and labels that follow the world through
 * the main camera, then text lists pinned to the viewport's corners. Each Draw first has the
 * DevOverlayModel gather fresh content from the host, then turns it into sprites within a single
 * batch. Lines and text backgrounds are all one white pixel, stretched and tinted. The font is
 * looked up once in the constructor, and without it only the outlines appear.
 */
namespace Tapville.Desktop.Dev;

using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Tapville.Desktop.Rendering;
using Tapville.Engine.Cameras;
using Tapville.Engine.Hosting;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws the content authors' overlay over the game's picture. The text uses the machine's monospace font
/// (found through the font manager); a machine without one gets the shapes without the text.
/// </summary>
internal sealed class DevOverlay : IDisposable
{
    /// <summary>
    /// Size at a screen scale of 1 or less; Draw multiplies it by larger scales, so a scale of 2
    /// gives 32.
    /// </summary>
    private const int TextSize = 16;

    /// <summary>
    /// Borrowed from the caller, so Dispose leaves it alone.
    /// </summary>
    private readonly GraphicsDevice _device;
    private readonly Texture2D _pixel;
    /// <summary>
    /// Null when no font was found; every text path in Draw checks for that.
    /// </summary>
    private readonly FontSystem? _fonts;
    private readonly DevOverlayModel _model = new();

    public DevOverlay(GraphicsDevice device, GameHost host)
    {
        _device = device;
        _pixel = new Texture2D(device, 1, 1);
        _pixel.SetData([XnaColor.White]);
        byte[]? font = MonospaceFont();
        if (font is null)
        {
            host.Log.Write("No monospace font on this machine: the overlay shows shapes without text");
            return;
        }
        _fonts = new FontSystem();
        _fonts.AddFont(font);
    }

    public void Draw(SpriteBatch batch, GameHost host, DevTools dev)
    {
        // Messages keep the drawing going even with both switches off, so the result of a reload
        // or recording still shows.
        if (!dev.ShowOverlay && !dev.ShowLog && dev.Messages.Count == 0)
            return;
        _model.Update(host, dev.ShowOverlay, dev.ShowLog);
        Screen screen = host.Screen;
        Camera? camera = host.Cameras.Main;
        DynamicSpriteFont? font = _fonts?.GetFont(TextSize * MathF.Max(1f, screen.Scale));

        // Deferred mode keeps the order of the calls, which puts each text above its own
        // background box.
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
        if (camera is not null && dev.ShowOverlay)
        {
            CameraView view = CameraView.Of(camera, screen);
            XnaVector2 Device(System.Numerics.Vector2 p)
            {
                System.Numerics.Vector2 d = view.ToDevice(p.X, p.Y);
                // ToDevice's result is relative to the viewport, while the batch draws from the
                // window's corner: with ViewportX 240, an x of 100 becomes 340.
                return new XnaVector2(d.X + screen.ViewportX, d.Y + screen.ViewportY);
            }
            foreach (OverlayOutline outline in _model.Outlines)
            {
                var color = new XnaColor(outline.Color.R, outline.Color.G, outline.Color.B);
                // The remainder closes the outline: with four points, i = 3 joins point 3 back to
                // point 0. An outline without points draws nothing.
                for (int i = 0; i < outline.Points.Length; i++)
                    Line(batch, Device(outline.Points[i]), Device(outline.Points[(i + 1) % outline.Points.Length]), color, 2f);
            }
            if (font is not null)
            {
                foreach (OverlayLabel label in _model.Labels)
                    Text(batch, font, label.Text, Device(label.At), XnaColor.White);
            }
        }
        if (font is not null)
        {
            float y = screen.ViewportY + 8f;
            foreach (string line in _model.UnderPointer)
            {
                Text(batch, font, line, new XnaVector2(screen.ViewportX + 8f, y), XnaColor.Yellow);
                y += font.LineHeight;
            }
            // These lines are stacked upwards from the bottom edge, last entry lowest. Messages
            // are added after the log lines and so sit beneath them. In a viewport 600 high with a
            // line height of 20, the last line starts at 572 and the one before it at 552.
            float bottom = screen.ViewportY + screen.ViewportHeight - 8f;
            var lines = new List<(string, XnaColor)>();
            lines.AddRange(_model.LogLines.Select(l => (l, new XnaColor(255, 140, 140))));
            lines.AddRange(dev.Messages.TakeLast(3).Select(m => (m, XnaColor.LightGreen)));
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                bottom -= font.LineHeight;
                Text(batch, font, lines[i].Item1, new XnaVector2(screen.ViewportX + 8f, bottom), lines[i].Item2);
            }
        }
        batch.End();
    }

    private void Text(SpriteBatch batch, DynamicSpriteFont font, string text, XnaVector2 at, XnaColor color)
    {
        XnaVector2 size = font.MeasureString(text);
        // The box reaches 2 pixels past the text at the sides and 1 above and below. Alpha 160 of
        // 255 darkens the picture but lets it show through.
        batch.Draw(_pixel, new Rectangle((int)at.X - 2, (int)at.Y - 1, (int)size.X + 4, (int)size.Y + 2), new XnaColor(0, 0, 0, 160));
        batch.DrawString(font, text, at, color);
    }

    private void Line(SpriteBatch batch, XnaVector2 a, XnaVector2 b, XnaColor color, float width)
    {
        XnaVector2 d = b - a;
        float length = d.Length();
        // Shorter pieces would not be visible.
        if (length < 0.5f)
            return;
        // The origin (0, 0.5) is the middle of the pixel's left edge, so the line starts at a,
        // turns about it and has its thickness centred. From (0, 0) to (0, 10) the pixel is
        // stretched to 10 by width and turned a quarter turn.
        batch.Draw(_pixel, a, null, color, MathF.Atan2(d.Y, d.X), new XnaVector2(0f, 0.5f), new XnaVector2(length, width), SpriteEffects.None, 0f);
    }

    private static byte[]? MonospaceFont()
    {
        try
        {
            using SKTypeface? typeface = SKFontManager.Default.MatchFamily("monospace") ?? SKFontManager.Default.MatchFamily(null);
            using SKStreamAsset? stream = typeface?.OpenStream();
            // No typeface also ends here, since the stream is then null.
            if (stream is null || stream.Length == 0)
                return null;
            using SKData data = SKData.Create(stream);
            // ToArray copies the bytes, so they outlive the Skia objects disposed on return.
            return data.ToArray();
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            // A native Skia library that cannot be loaded costs the overlay its text, not the
            // session.
            return null;
        }
    }

    public void Dispose()
    {
        _pixel.Dispose();
        _fonts?.Dispose();
    }
}
