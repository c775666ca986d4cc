namespace Tapville.Desktop.Rendering;

using Microsoft.Xna.Framework.Graphics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws a host's frame into the letterboxed viewport: for each enabled camera in depth order, its clear
/// colour, then (for the main camera) the draw list and particles, then the UI; one sprite batch pass per
/// camera. Pixels are premultiplied, so the batch blends with <see cref="BlendState.AlphaBlend"/> and
/// tints are premultiplied too.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;

    public Renderer(GraphicsDevice device, TextureCache textures)
    {
        _device = device;
        Textures = textures;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
    }

    public TextureCache Textures { get; }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    public void Draw(GameHost host)
    {
        Screen screen = host.Screen;
        _device.Viewport = new Viewport(0, 0, screen.WindowWidth, screen.WindowHeight);
        _device.Clear(XnaColor.Black);
        _device.Viewport = new Viewport(screen.ViewportX, screen.ViewportY, screen.ViewportWidth, screen.ViewportHeight);
        SpritesDrawn = 0;

        Camera? main = host.Cameras.Main;
        IReadOnlyList<Camera> cameras = host.Cameras.InDrawOrder();
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            if (cam.ClearColor is { } clear)
                _batch.Draw(_white, new XnaRectangle(0, 0, screen.ViewportWidth, screen.ViewportHeight), Premultiply(clear, 1f));
            if (ReferenceEquals(cam, main))
                DrawSprites(host, CameraView.Of(cam, screen));
            _batch.End();
        }
    }

    private void DrawSprites(GameHost host, in CameraView view)
    {
        IReadOnlyList<SpriteDrawer> list = host.Drawing.Build();
        float rasterScale = view.RasterScale;
        for (int i = 0; i < list.Count; i++)
        {
            SpriteDrawer d = list[i];
            Sprite sprite = d.Sprite!;
            if (d.Color.A <= 0f)
                continue;
            CachedTexture? t = Textures.Get(sprite.ArtName, rasterScale);
            if (t is null)
                continue;
            Texture2D tex = t.Texture;
            SpritePlacement p = SpritePlacement.Place(d, sprite, view, tex.Width, tex.Height, t.TexelsPerPixel);
            SpriteEffects fx = (p.FlipX ? SpriteEffects.FlipHorizontally : 0) | (p.FlipY ? SpriteEffects.FlipVertically : 0);
            _batch.Draw(tex, new XnaVector2(p.Position.X, p.Position.Y),
                new XnaRectangle(p.Source.X, p.Source.Y, p.Source.Width, p.Source.Height),
                Premultiply(d.Color, 1f), p.Rotation, new XnaVector2(p.Origin.X, p.Origin.Y),
                new XnaVector2(p.Scale.X, p.Scale.Y), fx, 0f);
            SpritesDrawn++;
        }
    }

    /// <summary>A straight colour times an extra alpha, as the premultiplied tint the batch expects.</summary>
    public static XnaColor Premultiply(Color c, float alpha)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
    }
}
