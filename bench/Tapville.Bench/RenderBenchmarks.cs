/*
 * Draws the same 500 sprites in two ways on a real graphics device. Setup runs one frame of an
 * empty game to get the device, builds a scene with a camera and a grid of sprites, and draws it
 * once through the renderer as a check. It then copies each sprite's texture and placement into
 * arrays, which BareSpriteBatch replays while Renderer draws the scene itself. Both finish with
 * Present. The scene is not stepped after Setup, so the measured frames show the same content.
 */
namespace Tapville.Bench;

using System.Numerics;
using Color = Tapville.Engine.Drawing.Color;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using Microsoft.Xna.Framework.Graphics;
using Tapville.Desktop.Rendering;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// One frame of 500 sprites of 128 × 128 pixels (ten of the game's pictures) through the renderer, against a
/// bare sprite batch loop drawing the same textures at the same places in the same order. Both present the
/// frame, so the GPU's work is inside the measurement. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class RenderBenchmarks
{
    private const int SpriteCount = 500;
    private static readonly string[] Art =
    [
        "map/greenpark", "map/museum", "map/cave", "map/workshop", "map/planetarium",
        "title/play-button", "title/pimbo-body", "title/rate-button", "common/home-button", "splash/logo",
    ];

    private BenchGame _game = null!;
    private GameHost _host = null!;
    private Renderer _renderer = null!;
    private SpriteBatch _batch = null!;
    /// <summary>
    /// These four arrays run in parallel: index i is the same sprite in each, in draw order.
    /// </summary>
    private Texture2D[] _textures = [];
    private XnaVector2[] _positions = [];
    private XnaVector2[] _scales = [];
    private XnaVector2[] _origins = [];

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame();
        // The graphics device is created while the game initializes, which this first frame
        // triggers; reading it earlier would fail.
        _game.RunOneFrame();
        GraphicsDevice device = _game.GraphicsDevice;

        string content = FindContent();
        _host = new GameHost(new HostOptions { ContentRoot = content, Seed = 1 });
        // The host's screen takes the real back buffer size, so the camera view is worked out for
        // the pixels that are presented.
        _host.Screen.SetWindowSize(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        _host.Scenes.Register("Sprites", SceneDefinition.FromBuilder(Build));
        _host.Scenes.Load("Sprites");
        _host.Step(1f / 60f);

        var sources = new IPictureSource[] { new BuiltInPictures(), new ArtPictures(content, useDiskCache: false) };
        _renderer = new Renderer(device, new TextureCache(device, sources, _host.Log));
        _renderer.Draw(_host);
        // A missing sprite or a logged message stops the run, since the baseline is copied from
        // what was drawn here.
        if (_renderer.SpritesDrawn != SpriteCount || _host.Log.Lines.Count > 0)
            throw new InvalidOperationException($"set-up drew {_renderer.SpritesDrawn} sprites; log: {string.Join(" | ", _host.Log.Lines)}");

        // The baseline draws what the renderer drew, in its order, from its textures.
        IReadOnlyList<SpriteDrawer> list = _host.Drawing.Build();
        var view = CameraView.Of(_host.Cameras.Main!, _host.Screen);
        _textures = new Texture2D[list.Count];
        _positions = new XnaVector2[list.Count];
        _scales = new XnaVector2[list.Count];
        _origins = new XnaVector2[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            CachedTexture t = _renderer.Textures.Get(list[i].Sprite!.ArtName, view.RasterScale)!;
            // Placement uses the texture's real size and texel density, so the copied scale and
            // origin fit that texture and not the sprite's nominal 128 × 128.
            SpritePlacement p = SpritePlacement.Place(list[i], list[i].Sprite!, view, t.Texture.Width, t.Texture.Height, t.TexelsPerPixel);
            // Borrowed from the renderer's cache, so Cleanup disposes the cache and leaves this
            // array alone.
            _textures[i] = t.Texture;
            _positions[i] = new XnaVector2(p.Position.X, p.Position.Y);
            _scales[i] = new XnaVector2(p.Scale.X, p.Scale.Y);
            _origins[i] = new XnaVector2(p.Origin.X, p.Origin.Y);
        }
        _batch = new SpriteBatch(device);
    }

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        // A half height of 3.6 makes the view 7.2 units high, which is 100 pixels per unit on a
        // 720-pixel buffer, and 12.8 units wide at 1280.
        cam.AddComponent(new Camera { IsMain = true, HalfHeight = 3.6f, ClearColor = new Color(0.5f, 0.7f, 0.9f) });
        scene.Add(cam);
        for (int i = 0; i < SpriteCount; i++)
        {
            // A 25 × 20 grid over the view, neighbours overlapping, as a busy room would.
            float x = -6f + (i % 25) * 0.5f;
            // Sprite 0 sits at (-6, -3.2) and sprite 499, in column 24 of row 19, at (6, 3.26).
            float y = -3.2f + (i / 25) * 0.34f;
            var o = new SceneObject($"Sprite {i}") { LocalPosition = new Vector3(x, y, 0f) };
            // Art changes with each sprite and repeats after ten, while Order rises every two
            // rows, from 0 to 9.
            o.AddComponent(new SpriteDrawer { Sprite = new Sprite(Art[i % Art.Length], new Vector2(128f, 128f)), Order = i / 50 });
            scene.Add(o);
        }
    }

    [Benchmark(Baseline = true)]
    public void BareSpriteBatch()
    {
        GraphicsDevice device = _game.GraphicsDevice;
        device.Clear(XnaColor.CornflowerBlue);
        // Deferred mode keeps the call order, so a new GPU batch starts whenever the next sprite
        // has another texture. Sorting by texture would save batches but no longer match the
        // renderer's order.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < _textures.Length; i++)
        {
            Texture2D t = _textures[i];
            // Rotation is fixed at zero and the tint at white, because only position, scale and
            // origin were copied; a rotated or tinted sprite in Build would need its own array
            // here.
            _batch.Draw(t, _positions[i], new XnaRectangle(0, 0, t.Width, t.Height), XnaColor.White, 0f, _origins[i], _scales[i], SpriteEffects.None, 0f);
        }
        _batch.End();
        device.Present();
    }

    [Benchmark]
    public void Renderer()
    {
        _renderer.Draw(_host);
        _game.GraphicsDevice.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Everything that uses the device goes before the game that owns it.
        _batch.Dispose();
        _renderer.Textures.Dispose();
        _renderer.Dispose();
        _game.Dispose();
    }

    private static string FindContent()
    {
        // Climbs from the output folder to the one holding the solution file, so the benchmark
        // does not depend on the working directory.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tapville.slnx")))
                return Path.Combine(d.FullName, "content");
        }
        throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private sealed class BenchGame : Microsoft.Xna.Framework.Game
    {
        public BenchGame()
        {
            // The manager registers itself with the game in its constructor, so no reference is
            // kept. Vertical sync is off because Present would otherwise wait for the display and
            // hide the drawing cost.
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }
    }
}
