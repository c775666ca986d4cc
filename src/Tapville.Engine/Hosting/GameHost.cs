namespace Tapville.Engine.Hosting;

using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Input;
using Tapville.Engine.Particles;
using Tapville.Engine.Physics;
using Tapville.Engine.Resources;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.Services;
using Tapville.Engine.UI;

/// <summary>
/// Owns the whole engine and advances it one frame at a time with <see cref="Step"/>. The same inputs,
/// frame times and seed give the same frames. The desktop backend drives it; so does every test.
/// </summary>
/// <remarks>
/// One frame: the clock advances; a background-loaded scene that is ready is switched in; the pointer is
/// latched and UI buttons get their presses; then (1) the physics step delivers contact reports, (2) the
/// per-frame steps of all active components run (start steps queued since the last frame first),
/// (3) routines waiting for the next frame or a timer resume, (4) routines waiting for the end of the
/// frame resume; last, audio advances, destroyed objects leave the tree and the draw list, and a scene load asked for
/// during the frame happens.
/// </remarks>
public sealed class GameHost
{
    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Log = new ErrorLog(options.LogSink);
        Random = new GameRandom(options.Seed);
        // Its own stream: mixed so that the same seed does not give both the same numbers.
        LaunchRandom = new GameRandom((options.LaunchSeed ?? options.Seed) ^ 0x5BD1E995);
        Links = options.Links ?? new RecordingLinkOpener();
        Content = options.ContentRoot is null ? null : new ContentFolder(options.ContentRoot, Log);
        Text = new TextResources(Content, Log);
        Screen.SetWindowSize(options.WindowWidth, options.WindowHeight);
        Drawing = new DrawList(SortingLayers);
        World = new World(this);
        Scenes = new SceneManager(World, Log) { DeterministicLoads = options.DeterministicLoads };
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, options.AudioBackend);
        Ui = new UiSystem(this);
    }

    public GameClock Clock { get; } = new();

    /// <summary>Seeded random numbers: the same seed gives the same frames.</summary>
    public GameRandom Random { get; }

    /// <summary>Random numbers that differ per launch unless a launch seed was given (see <see cref="HostOptions.LaunchSeed"/>).</summary>
    public GameRandom LaunchRandom { get; }

    public ErrorLog Log { get; }

    public ILinkOpener Links { get; }

    /// <summary>The links the game opened or tried to open, in order; the game records them here.</summary>
    public LinkRequests LinkRequests { get; } = new();

    public ContentFolder? Content { get; }

    /// <summary>Named text resources (the tables), under the content's "tables" folder.</summary>
    public TextResources Text { get; }

    /// <summary>The player's settings (store links, volumes); the desktop program loads them at start-up.</summary>
    public Settings Settings { get; set; } = new();

    public Screen Screen { get; } = new();

    public Pointer Pointer { get; } = new();

    public SortingLayers SortingLayers { get; } = new();

    public DrawList Drawing { get; }

    public CameraRegistry Cameras { get; } = new();

    public World World { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    /// <summary>The particle effects of the live world, for the renderer.</summary>
    public ParticleRegistry Particles { get; } = new();

    public UiSystem Ui { get; }

    /// <summary>True while <see cref="Step"/> is running.</summary>
    public bool InFrame => World.Routines.Phase != FramePhase.Idle;

    /// <summary>Advances exactly one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (InFrame)
            throw new InvalidOperationException("Step cannot be called from inside a frame");
        RoutineScheduler routines = World.Routines;
        Clock.Advance(dt);
        Scenes.BeginFrame();
        Pointer.Latch(dt);
        try
        {
            // Button handlers run inside the frame, so scene loads and destruction they ask for wait for
            // the frame's end like those of any other hook.
            routines.Phase = FramePhase.Physics;
            Ui.Update();
            Physics.Step();

            routines.Phase = FramePhase.Update;
            World.RunUpdates();

            routines.Phase = FramePhase.Routines;
            routines.ResumeTimed();

            routines.Phase = FramePhase.EndOfFrame;
            routines.ResumeEndOfFrame();
        }
        finally
        {
            routines.Phase = FramePhase.Idle;
        }
        Audio.Update();
        World.FlushDestroyed();
        World.CompactUpdatables();
        Drawing.Compact();
        Particles.Compact();
        Cameras.Compact();
        Ui.Compact();
        routines.Compact();
        Scenes.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            Step(dt);
    }
}
