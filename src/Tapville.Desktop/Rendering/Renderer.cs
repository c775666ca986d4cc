namespace Tapville.Desktop.Rendering;

using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Tapville.Desktop.Art;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Particles;
using Tapville.Engine.UI;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws a host's frame into the letterboxed viewport: for each enabled camera in depth order, its clear
/// colour, the sprites it sees in draw-list order and then its particles, one sprite batch pass per camera;
/// then the UI canvases in one more pass. Pixels are premultiplied, so the batch blends with
/// <see cref="BlendState.AlphaBlend"/> and tints are premultiplied too. Pictures are asked for at the size
/// they cover on the device, so full screen and camera zooms stay crisp.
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

    /// <summary>Sprites, particles and UI images drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    public void Draw(GameHost host)
    {
        Textures.Update();
        Screen screen = host.Screen;
        IReadOnlyList<Camera> cameras = host.Cameras.InDrawOrder();
        // Without letterbox bars the first camera's opaque clear colour is a plain clear, not a full-screen
        // blended quad, which on software GL costs as much as a hundred sprites.
        bool clearedByDevice = false;
        bool fills = screen.ViewportWidth == screen.WindowWidth && screen.ViewportHeight == screen.WindowHeight;
        _device.Viewport = new Viewport(0, 0, screen.WindowWidth, screen.WindowHeight);
        if (fills && cameras.Count > 0 && cameras[0].ClearColor is { A: >= 1f } first)
        {
            _device.Clear(new XnaColor(first.R, first.G, first.B, 1f));
            clearedByDevice = true;
        }
        else
        {
            _device.Clear(XnaColor.Black);
        }
        _device.Viewport = new Viewport(screen.ViewportX, screen.ViewportY, screen.ViewportWidth, screen.ViewportHeight);
        SpritesDrawn = 0;
        if (!_warmedUp)
            WarmUp();

        // Scenes are made for a camera of the reference half-height, which shows the world at the screen's
        // scale; a zoom asks the cache for its own sizes as it draws.
        Textures.Preparer?.SetScales(screen.Scale, screen.ViewportHeight / Canvas.ReferenceHeight);

        IReadOnlyList<UiDrawItem> ui = host.Ui.BuildDrawList();
        int cover = CoveringItem(ui, screen);
        Textures.CoveredFor = cover >= 0 ? host.Scenes.LoadingInBackground : null;
        // Under an opaque picture over the whole screen (the loading picture) nothing of the scene would show.
        int drawnCameras = cover >= 0 ? 0 : cameras.Count;
        IReadOnlyList<SpriteDrawer>? sprites = drawnCameras > 0 ? host.Drawing.Build() : null;
        Camera? main = host.Cameras.Main;
        for (int i = 0; i < drawnCameras; i++)
        {
            Camera cam = cameras[i];
            var view = CameraView.Of(cam, screen);
            _askAhead = cam == main ? _zoom.AskAhead(cam, view.RasterScale, screen.Scale, host.Clock.PreciseTime) : 1f;
            Begin();
            if (cam.ClearColor is { } clear && !(i == 0 && clearedByDevice))
                _batch.Draw(_white, new XnaRectangle(0, 0, screen.ViewportWidth, screen.ViewportHeight), Premultiply(clear, 1f));
            DrawSprites(sprites!, view);
            DrawParticles(host.Particles.Visible(), view);
            _batch.End();
        }

        if (ui.Count > 0)
        {
            Begin();
            DrawUi(ui, Math.Max(cover, 0), screen);
            _batch.End();
        }
    }

    /// <summary>The last UI image that hides everything under it: fully opaque over the whole viewport; -1 for none.</summary>
    private int CoveringItem(IReadOnlyList<UiDrawItem> items, Screen screen)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = items[i];
            if (item.Opacity < 1f || !CoversViewport(item.ScreenRect, screen))
                continue;
            if (item.Sprite is null)
                return i;
            // Asked for at the size it is drawn at, as the UI pass does next; a picture not up yet covers nothing.
            if (UiTexture(item, screen) is { Opaque: true })
                return i;
        }
        return -1;
    }

    /// <summary>True when a UI rectangle (reference pixels, origin lower left) covers every pixel of the viewport.</summary>
    internal static bool CoversViewport(RectF r, Screen screen)
    {
        float s = screen.Scale;
        float left = r.X * s;
        float top = screen.ViewportHeight - (r.Y + r.Height) * s;
        return left <= 0.5f && top <= 0.5f
            && left + r.Width * s >= screen.ViewportWidth - 0.5f && top + r.Height * s >= screen.ViewportHeight - 0.5f;
    }

    private CachedTexture? UiTexture(in UiDrawItem item, Screen screen)
    {
        Sprite sprite = item.Sprite!;
        float s = screen.Scale;
        float w = item.ScreenRect.Width * s;
        float h = item.ScreenRect.Height * s;
        float scale = MathF.Max(w / MathF.Max(sprite.PixelSize.X, 1e-4f), h / MathF.Max(sprite.PixelSize.Y, 1e-4f));
        return Textures.Get(sprite.ArtName, Limit(scale, sprite));
    }

    private bool _warmedUp;
    private float _askAhead = 1f;
    private readonly ZoomWatch _zoom = new();

    /// <summary>
    /// One invisible sprite in the very first frame: software GL compiles its shaders at the first draw, which
    /// would otherwise stall whichever later frame first shows a picture (the splash logo starts transparent).
    /// </summary>
    private void WarmUp()
    {
        _warmedUp = true;
        Begin();
        _batch.Draw(_white, new XnaRectangle(0, 0, 1, 1), XnaColor.Transparent);
        _batch.End();
    }

    private void Begin() =>
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    private void DrawSprites(IReadOnlyList<SpriteDrawer> list, in CameraView view)
    {
        for (int i = 0; i < list.Count; i++)
        {
            SpriteDrawer d = list[i];
            Sprite sprite = d.Sprite!;
            if (d.Color.A <= 0f)
                continue;
            Vector3 lossy = d.Object.LossyScale;
            float objectScale = MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
            if (objectScale <= 0f || !view.Sees(d.Object.Position, Reach(sprite) * objectScale))
                continue;
            CachedTexture? t = Textures.Get(sprite.ArtName, Limit(view.RasterScale * objectScale * _askAhead, sprite));
            if (t is null)
                continue;
            Texture2D tex = t.Texture;
            SpritePlacement p = SpritePlacement.Place(d, sprite, view, t.Width, t.Height, t.TexelsPerPixel);
            SpriteEffects fx = (p.FlipX ? SpriteEffects.FlipHorizontally : 0) | (p.FlipY ? SpriteEffects.FlipVertically : 0);
            _batch.Draw(tex, new XnaVector2(p.Position.X, p.Position.Y),
                new XnaRectangle(t.X + p.Source.X, t.Y + p.Source.Y, p.Source.Width, p.Source.Height),
                Premultiply(d.Color, 1f), p.Rotation, new XnaVector2(p.Origin.X, p.Origin.Y),
                new XnaVector2(p.Scale.X, p.Scale.Y), fx, 0f);
            SpritesDrawn++;
        }
    }

    /// <summary>A raster scale held to what the rasterizer makes for this sprite's picture, so a large picture under a deep zoom stays drawn.</summary>
    private static float Limit(float scale, Sprite sprite)
    {
        float side = MathF.Max(sprite.PixelSize.X, sprite.PixelSize.Y);
        if (side <= 0f)
            return scale;
        // Down to a whole step, as the cache rounds scales up to steps.
        float most = TextureCache.StepAtMost(SvgRasterizer.MaxSide / side);
        return MathF.Min(scale, most);
    }

    /// <summary>How far the sprite reaches from its pivot, in world units at object scale 1.</summary>
    private static float Reach(Sprite s)
    {
        Vector2 far = Vector2.Max(s.Pivot, s.PixelSize - s.Pivot);
        return far.Length() / Sprite.PixelsPerUnit;
    }

    private void DrawParticles(IReadOnlyList<ParticleEffect> effects, in CameraView view)
    {
        for (int e = 0; e < effects.Count; e++)
        {
            ParticleEffect effect = effects[e];
            Sprite? sprite = effect.Sprite;
            ReadOnlySpan<Particle> particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                if (p.Color.A <= 0f || p.Size <= 0f || !view.Sees(p.Position, p.Size))
                    continue;
                Texture2D tex = _white;
                var src = new XnaRectangle(0, 0, 1, 1);
                if (sprite is not null)
                {
                    float side = MathF.Max(sprite.PixelSize.X, sprite.PixelSize.Y);
                    CachedTexture? t = Textures.Get(sprite.ArtName, Limit(p.Size * view.PixelsPerUnit / MathF.Max(side, 1e-4f), sprite));
                    if (t is null)
                        continue;
                    tex = t.Texture;
                    src = SourceOf(sprite, t);
                }
                float sidePixels = p.Size * view.PixelsPerUnit;
                Vector2 at = view.ToDevice(p.Position.X, p.Position.Y);
                _batch.Draw(tex, new XnaVector2(at.X, at.Y), src, Premultiply(p.Color, 1f), -p.Rotation * (MathF.PI / 180f),
                    new XnaVector2(src.Width * 0.5f, src.Height * 0.5f), new XnaVector2(sidePixels / src.Width, sidePixels / src.Height),
                    SpriteEffects.None, 0f);
                SpritesDrawn++;
            }
        }
    }

    private void DrawUi(IReadOnlyList<UiDrawItem> items, int first, Screen screen)
    {
        float s = screen.Scale;
        for (int i = first; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            float opacity = item.Opacity;
            if (opacity <= 0f)
                continue;
            RectF r = item.ScreenRect;
            float w = r.Width * s;
            float h = r.Height * s;
            if (w <= 0f || h <= 0f)
                continue;
            float x = r.X * s;
            float y = screen.ViewportHeight - (r.Y + r.Height) * s;
            Texture2D tex = _white;
            var src = new XnaRectangle(0, 0, 1, 1);
            if (item.Sprite is { } sprite)
            {
                CachedTexture? t = UiTexture(item, screen);
                if (t is null)
                    continue;
                tex = t.Texture;
                src = SourceOf(sprite, t);
            }
            _batch.Draw(tex, new XnaVector2(x, y), src, Premultiply(item.Color, item.Alpha), 0f, XnaVector2.Zero,
                new XnaVector2(w / src.Width, h / src.Height), SpriteEffects.None, 0f);
            SpritesDrawn++;
        }
    }

    /// <summary>The texels of a sprite's source rectangle, or the picture's whole region of its texture.</summary>
    private static XnaRectangle SourceOf(Sprite sprite, CachedTexture t)
    {
        if (t.TexelsPerPixel is { } k && sprite.Source is { } s)
            return new XnaRectangle(t.X + (int)MathF.Round(s.X * k), t.Y + (int)MathF.Round(s.Y * k),
                Math.Max(1, (int)MathF.Round(s.Width * k)), Math.Max(1, (int)MathF.Round(s.Height * k)));
        return new XnaRectangle(t.X, t.Y, t.Width, t.Height);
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
