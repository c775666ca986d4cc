/*
 * Runs the game in a desktop window on MonoGame's Update and Draw loop. Initialize builds the
 * session first, then the frame driver, renderer and developer tools around the session's host.
 * Each Update handles the collected key presses, gives the host its window size, feeds the pointer
 * and steps the host; Draw then shows the resulting state. A run that ends by itself goes through
 * _quitAfterDraw, which Update sets and Draw acts on, so the last step is drawn before the driver
 * finishes and the window exits.
 */
namespace Tapville.Desktop;

using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using SpriteBatch = Microsoft.Xna.Framework.Graphics.SpriteBatch;
using Tapville.Desktop.Audio;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Dev;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Hosting;
using Tapville.Desktop.Input;
using Tapville.Desktop.Links;
using Tapville.Desktop.Rendering;
using Tapville.Desktop.Tour;
using Tapville.Engine.Audio;
using Tapville.Engine.Services;

/// <summary>
/// The window: steps the host once per update with the mouse as its pointer, draws it with the renderer,
/// and handles the keys (F11 or Alt+Enter full screen, Escape leaves it, F12 screenshot; with --dev also
/// F1 overlay, F2 error log, F5 reload, F9 recording). Escape never quits; closing the window does.
/// </summary>
public sealed class TapvilleGame : Game
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;

    private readonly Options _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly MouseFeeder _mouse = new();
    private readonly ErrorLog _log = new();
    private DesktopSession? _session;
    private FrameDriver? _driver;
    private Renderer? _renderer;
    private ArtPictures? _art;
    private PicturePreparer? _preparer;
    private DevTools? _dev;
    private DevOverlay? _overlay;
    private SpriteBatch? _overlayBatch;
    /// <summary>
    /// Filled by the window's key events and read once per update by HandleKeys.
    /// </summary>
    private readonly KeyPresses _keys = new();
    private bool _screenshotRequested;
    private bool _quitAfterDraw;
    /// <summary>
    /// Turns true at the first Draw and stays so; the tour receives it with each frame boundary.
    /// </summary>
    private bool _drawn;
    /// <summary>
    /// The size to return to when full screen ends, refreshed each time full screen begins.
    /// </summary>
    private int _windowedWidth = DefaultWidth;
    private int _windowedHeight = DefaultHeight;

    private readonly int _tourPasses;

    /// <param name="tourPasses">Above 0: the window plays a tour of that many passes instead of taking the mouse.</param>
    public TapvilleGame(Options options, int tourPasses = 0)
    {
        _tourPasses = tourPasses;
        _options = options;
        // With HardwareModeSwitch off, full screen is a borderless window at the desktop's
        // resolution, so the display mode never changes.
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        // With a variable time step the elapsed time passed to Update is the real time since the
        // last one, and that is what the driver is given to work from.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Tapville";
        Window.AllowUserResizing = true;
        // Events also catch a key that goes down and up between two updates, which polling the
        // keyboard state would miss.
        Window.KeyDown += (_, e) => _keys.Down(e.Key);
        Window.KeyUp += (_, e) => _keys.Up(e.Key);
    }

    public int ExitCode => _driver?.ExitCode ?? 0;

    /// <summary>The tour played, when one was asked for.</summary>
    public TourDriver? Tour { get; private set; }

    /// <summary>Textures the renderer holds, and their bytes.</summary>
    public (int Count, long Bytes) TextureTotals => _renderer is null ? (0, 0) : (_renderer.Textures.Count, _renderer.Textures.Bytes);

    protected override void Initialize()
    {
        base.Initialize();
        var audio = SoundEffectBackend.TryCreate(_log);
        string? content = DesktopSession.ResolveContent(_options.ContentDir);
        if (content is not null)
        {
            _art = new ArtPictures(content);
            _preparer = new PicturePreparer(_art);
            // The hook is set before DesktopSession.Start, so the module already has its preparer
            // when the session starts. Without a content folder there is neither art nor preparer.
            foreach (IGameModule m in GameSetup.Modules)
            {
                if (m is TapvilleModule game)
                    game.PreparePictures = _preparer.Prepare;
            }
        }
        _session = DesktopSession.Start(_options, new DesktopLinkOpener(_log), audio, Console.Error, _tourPasses > 0 ? false : null);
        // One log for the whole run: lines written before the host existed come first, later ones follow.
        foreach (string line in _log.Lines)
            _session.Host.Log.Write(line);
        _log.LineWritten += _session.Host.Log.Write;
        _driver = new FrameDriver(_session.Host, _options);
        _renderer = new Renderer(GraphicsDevice, CreateTextures(_session.Host));
        // The lambdas below capture this non-null local instead of the nullable field.
        Renderer drawn = _renderer;
        var scenes = _session.Host.Scenes;
        // Free play draws what is ready and waits for nothing; runs that must repeat draw every picture.
        drawn.Textures.WaitForFirst = scenes.DeterministicLoads;
        // Null when no TapvilleModule is registered; the test below then reads null != true as
        // true, so only pending uploads hold back a switch. While uploads are pending PrepareLong
        // is not called at all, so the tunes wait for the textures.
        SoundClipResolver? sounds = GameSetup.Modules.OfType<TapvilleModule>().FirstOrDefault()?.Sounds;
        var host = _session.Host;
        // The coming scene's tunes go on the sound device under the loading picture, one a frame, instead
        // of in the scene's first frame with its first voice.
        scenes.ReadyToSwitch = name => !drawn.Textures.UploadsPending && sounds?.PrepareLong(name, host.Audio) != true;
        scenes.SceneStarted += scene => drawn.Textures.SceneStarted(scene.Name);
        if (_tourPasses > 0)
            Tour = new TourDriver(_session.Host, _tourPasses) { Textures = () => TextureTotals };
        _dev = DevTools.Create(_session.Host, _options);
        if (_dev is not null)
        {
            Renderer renderer = _renderer;
            // Pictures read from disk are dropped so the reload draws the files as they are now.
            _dev.Reloading += () =>
            {
                _art?.Release();
                renderer.Textures.Clear();
            };
            _overlay = new DevOverlay(GraphicsDevice, _session.Host);
            _overlayBatch = new SpriteBatch(GraphicsDevice);
        }
    }

    /// <summary>The texture cache over the built-in and content pictures, uploading what scene loads prepared.</summary>
    private TextureCache CreateTextures(Tapville.Engine.Hosting.GameHost host)
    {
        var sources = new List<IPictureSource> { new BuiltInPictures() };
        if (_art is not null)
            sources.Add(_art);
        return new TextureCache(GraphicsDevice, sources, host.Log, _preparer);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_session is null || _driver is null)
            return;
        // Stamped before the update does any other work, so the texture cache can measure from the
        // frame's start.
        if (_renderer is not null)
            _renderer.Textures.FrameBegan = System.Diagnostics.Stopwatch.GetTimestamp();
        HandleKeys();
        var host = _session.Host;
        var pp = GraphicsDevice.PresentationParameters;
        // Done every update, so a resize or a full screen change reaches the host before the mouse
        // position is fed and the step runs.
        host.Screen.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);

        if (Tour is not null)
        {
            Tour.FrameBoundary(System.Diagnostics.Stopwatch.GetTimestamp(), _drawn);
            Tour.BeforeFrame();
            if (Tour.Done)
                _quitAfterDraw = true;
        }
        else if (!_driver.FeedsPointer)
        {
            MouseState m = Mouse.GetState();
            // The mouse state can be read while another window has the focus, so IsActive goes
            // along with it.
            _mouse.Feed(host.Pointer, host.Screen, IsActive, m.X, m.Y, m.LeftButton == ButtonState.Pressed);
        }
        // When the driver declines the frame, the step and both AfterFrame calls are skipped, but
        // Done is still tested below, so the run can end without another step.
        if (_driver.BeforeFrame())
        {
            // A frame time set by the developer tools wins over the driver's, which is worked out
            // from the real elapsed seconds.
            host.Step(_dev?.FrameTimeOverride ?? _driver.FrameTime((float)gameTime.ElapsedGameTime.TotalSeconds));
            _driver.AfterFrame();
            _dev?.AfterFrame();
        }
        if (_driver.Done)
            _quitAfterDraw = true;
        base.Update(gameTime);
    }

    private void HandleKeys()
    {
        // Presses are handled in order and each triggers at most one action. Full screen is read
        // again for every press, so two F11 presses in one update cancel out. Escape in a window
        // matches nothing, and the developer keys do nothing while _dev is null.
        for (int i = 0; i < _keys.Count; i++)
        {
            (Keys key, bool alt) = _keys[i];
            if (key == Keys.F11 || (alt && key == Keys.Enter))
                SetFullScreen(!_graphics.IsFullScreen);
            else if (key == Keys.Escape && _graphics.IsFullScreen)
                SetFullScreen(false);
            else if (key == Keys.F12)
                _screenshotRequested = true;
            else if (_dev is not null && DevKeyFor(key) is { } devKey)
                _dev.Press(devKey);
        }
        _keys.EndFrame(Keyboard.GetState());
    }

    private static DevKey? DevKeyFor(Keys key) => key switch
    {
        Keys.F1 => DevKey.Overlay,
        Keys.F2 => DevKey.Log,
        Keys.F5 => DevKey.Reload,
        Keys.F9 => DevKey.Record,
        _ => null,
    };

    private void SetFullScreen(bool on)
    {
        // Callers pass true only from windowed mode; a second call with true would store the full
        // screen size as the windowed one.
        if (on)
        {
            _windowedWidth = Window.ClientBounds.Width;
            _windowedHeight = Window.ClientBounds.Height;
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
        }
        _graphics.IsFullScreen = on;
        // The size and mode set above are only preferences until this call applies them together.
        _graphics.ApplyChanges();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_session is null || _renderer is null)
            return;
        var host = _session.Host;
        _drawn = true;
        // A failed draw is logged and the method carries on, so a requested screenshot or a
        // pending quit still happens in this frame.
        try
        {
            _renderer.Draw(host);
            if (_dev is not null)
                _overlay?.Draw(_overlayBatch!, host, _dev);
        }
        catch (Exception e)
        {
            host.Log.Write("Frame could not be drawn", e);
        }
        // Taken after the renderer and overlay, so both are in the picture. The flag is cleared
        // first, so a failed write is not tried again on the next frame.
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            TakeScreenshot(Screenshot.NameForNow());
        }
        if (_quitAfterDraw)
        {
            // The screenshot named in the options shows the last frame drawn, so it must be
            // written before Finish and Exit.
            if (_options.Screenshot is not null)
                TakeScreenshot(_options.Screenshot);
            _driver?.Finish();
            Exit();
        }
        base.Draw(gameTime);
    }

    private void TakeScreenshot(string path)
    {
        try
        {
            Screenshot.Write(GraphicsDevice, path);
        }
        catch (Exception e)
        {
            _session?.Host.Log.Write($"Screenshot \"{path}\" could not be written", e);
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // With the flag set, Finish is left to Draw. This call covers a window the player closes
        // in the middle of a run.
        if (!_quitAfterDraw)
            _driver?.Finish();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        // The graphics objects go before base.Dispose, which disposes the graphics device they
        // belong to. The null checks cover a start that failed before they were created.
        if (disposing)
        {
            _renderer?.Textures.Dispose();
            _renderer?.Dispose();
            _overlay?.Dispose();
            _overlayBatch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
