/*
 * Sets up a complete game host in memory, so that tests can walk through splash, title, map and
 * buildings with real frames and pointer input. The constructor clears the class-level state,
 * stores the tables, adds the run-wide object and registers one builder per scene. Each time a
 * scene is built, its builder overwrites the properties it fills, so they point to the latest
 * scene that has such a part. A test calls Load or StartIn first, then moves time on with Step or
 * Seconds and uses the pointer helpers, each of which runs frames itself.
 */
namespace Tapville.Game.Tests.Flow;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Scenes;
using Tapville.Engine.Services;
using Tapville.Engine.UI;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Data;

/// <summary>
/// A host with the run-wide objects and small code-made scenes: "Splash", "Title", "Map" (nine buildings
/// on a 3 × 3 grid, a tree that is no building, two page buttons) and the nine buildings, each with its
/// controller, its music clip, a home button and a one-row object table. Frames are 1/64 s, so progress
/// sums are exact. Disposing restores the class-level state.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public const float Dt = 1f / 64f;
    /// <summary>
    /// AddOverlay fills the overlay's picture array to this length.
    /// </summary>
    public const int Pictures = 10;

    /// <summary>World positions of the buildings on the map, by number - 1.</summary>
    public static readonly Vector2[] BuildingSpots =
    [
        new(-4f, 2f), new(0f, 2f), new(4f, 2f), new(-4f, 0f), new(0f, 0f), new(4f, 0f), new(-4f, -2f), new(0f, -2f), new(4f, -2f),
    ];

    /// <summary>
    /// Two units to the side of the nearest buildings, more than the 1.25 that the half widths of
    /// the boxes (0.75 and 0.5) add up to, so a press here touches no building.
    /// </summary>
    public static readonly Vector2 TreeSpot = new(-2f, -3f);

    public FlowWorld(int? launchSeed = null)
    {
        // Must come before the run-wide components are made, or they would meet state left by an
        // earlier test.
        RunWideState.Reset();
        Links = new RecordingLinkOpener();
        Host = new GameHost(new HostOptions { Seed = 11, LaunchSeed = launchSeed, DeterministicLoads = true, Links = Links });
        // Each table is stored under the name of its scene, the same name StartIn gives the keeper
        // as csvName.
        foreach (string b in SLoading.BuildingScenes)
            Host.Text.Set(b, ObjectRows.Row(b + ".thing.1"));
        Host.Text.Set("Constants", "TOUCH_HOLD_DELAY|0.5");

        TitleMusic = Clip("music/title");
        MapMusic = Clip("music/map");
        var game = new SceneObject("Game");
        Game = game.AddComponent(new SGame());
        Keeper = game.AddComponent(new CDataKeeper());
        game.AddComponent(new CConstantLoader());
        game.AddComponent(new CObjectReference());
        // The music controller and the Channels property are given this same array, so tests look
        // at the channels the controller plays on.
        var channels = new AudioChannel?[3];
        for (int i = 0; i < channels.Length; i++)
        {
            var c = new SceneObject("Channel" + i);
            channels[i] = c.AddComponent(new AudioChannel { Category = AudioCategory.Music });
            game.AddChild(c);
        }
        Channels = channels;
        Music = game.AddComponent(new CMusicController { audios = channels });
        // Added to the world and not to a scene, with its components and channel children already
        // attached. The building builder relies on the keeper being there.
        Host.World.AddRunWide(game);

        Host.Scenes.Register("Splash", SceneDefinition.FromBuilder(BuildSplash));
        Host.Scenes.Register("Title", SceneDefinition.FromBuilder(BuildTitle));
        Host.Scenes.Register("Map", SceneDefinition.FromBuilder(BuildMap));
        // Each pass of the loop has its own b, so every builder keeps the name of its own
        // building.
        foreach (string b in SLoading.BuildingScenes)
            Host.Scenes.Register(b, SceneDefinition.FromBuilder(s => BuildBuilding(s, b)));
        // Subscribed before anything is loaded, so the first scene is recorded too.
        Host.Scenes.SceneStarted += s => Started.Add(s.Name);
    }

    public GameHost Host { get; }

    public RecordingLinkOpener Links { get; }

    public SGame Game { get; }

    public CDataKeeper Keeper { get; }

    public CMusicController Music { get; }

    public AudioChannel?[] Channels { get; }

    public AudioClip TitleMusic { get; }

    public AudioClip MapMusic { get; }

    /// <summary>The scenes in the order they started.</summary>
    public List<string> Started { get; } = new();

    /// <summary>The object table's row count when each building scene was built, by scene name.</summary>
    public Dictionary<string, (string CsvName, int Rows)> TableAtBuild { get; } = new();

    /// <summary>
    /// Null until the splash scene has been built. The scene properties below work alike, and keep
    /// their last object after the scene is left.
    /// </summary>
    public SSplash? Splash { get; private set; }

    public STitle? Title { get; private set; }

    public SMap? Map { get; private set; }

    public CGovernor? Governor { get; private set; }

    /// <summary>
    /// Replaced by the title, the map and every building, since each has its own overlay; the
    /// splash scene has none and leaves it as it was.
    /// </summary>
    public SLoading? Loading { get; private set; }

    public Camera? MainCamera { get; private set; }

    public UiButton? NextButton { get; private set; }

    public UiButton? PrevButton { get; private set; }

    public UiButton? HomeButton { get; private set; }

    /// <summary>
    /// Filled by the title and map builders only; a building hands its click channel to the
    /// governor alone.
    /// </summary>
    public AudioChannel? ButtonAudio { get; private set; }

    public string Scene => Host.Scenes.ActiveSceneName;

    public IReadOnlyList<string> Log => Host.Log.Lines;

    /// <summary>
    /// Thirty seconds of silence: 44100 * 30 zero samples at 44100 a second.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new short[44100 * 30], 44100);

    /// <summary>
    /// The size differs with the index, so a shown picture can be told from the others: picture 3
    /// is 103 by 53.
    /// </summary>
    public static Sprite Picture(int i) => new("loading/" + i, new Vector2(100 + i, 50 + i));

    public void Load(string scene) => Host.Scenes.Load(scene);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Host.Step(Dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Needs a scene with a camera to have been built. The result holds for the camera's present
    /// position, so ask again after a scroll.
    /// </summary>
    public Vector2 ScreenOf(Vector2 world) => MainCamera!.WorldToScreen(new Vector3(world, 0f));

    /// <summary>
    /// The pointer is fed before the step, so that the frame run here already sees the finger down.
    /// </summary>
    public void Down(Vector2 screen)
    {
        Host.Pointer.Feed(true, screen);
        Step();
    }

    /// <summary>
    /// Feeds the pointer again before each frame; calling it with changing points makes a drag.
    /// </summary>
    public void Hold(Vector2 screen, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Pointer.Feed(true, screen);
            Step();
        }
    }

    public void Up(Vector2 screen)
    {
        Host.Pointer.Feed(false, screen);
        Step();
    }

    /// <summary>Presses a UI button through the pointer: down and up over its centre.</summary>
    public void Press(UiButton button)
    {
        // Taken once, before the first frame, so down and up fall on the same point even if the
        // button moves or scales in between.
        Vector2 c = button.ScreenRect.Center;
        Down(c);
        Up(c);
    }

    /// <summary>
    /// Needs the map to have been built and a building number that has a picture; otherwise it
    /// throws.
    /// </summary>
    public Vector2 Scale2(int building)
    {
        Vector3 s = Map!.buildingPicture(building)!.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Starts in <paramref name="scene"/> as the way in would have: a building's table is loaded first.</summary>
    public void StartIn(string scene)
    {
        // The index is negative for a scene that is no building, such as "Map", which is then
        // loaded without touching the table.
        if (SLoading.buildingIndex(scene) >= 0)
        {
            Game.destinationScene = scene;
            // The name must be set before loadObjectData, which reads the table of that name, and
            // both must precede Load, because the builder notes the keeper's table as it finds it.
            Keeper.csvName = scene;
            Keeper.loadObjectData();
        }
        Load(scene);
    }

    public void Dispose() => RunWideState.Reset();

    private void BuildSplash(Scene scene)
    {
        SceneObject canvas = CanvasObject(scene, "Canvas", 0);
        var logo = new SceneObject("Logo");
        logo.AddComponent(new UiRect { Size = new Vector2(400f, 400f) });
        // Starts with alpha 0, so the logo is invisible until something raises it.
        UiImage image = logo.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0f) });
        canvas.AddChild(logo);
        var controller = new SceneObject("Splash");
        Splash = controller.AddComponent(new SSplash { logoImage = image });
        scene.Add(controller);
    }

    private void BuildTitle(Scene scene)
    {
        AddCamera(scene);
        SceneObject canvas = CanvasObject(scene, "Canvas", 0);
        // Makes a rect with an image under the canvas captured from this method; without a scale
        // it gets full size.
        UiRect Rect(string name, Vector2 at, Vector2? scale = null)
        {
            var o = new SceneObject(name);
            UiRect r = o.AddComponent(new UiRect { AnchoredPosition = at, Size = new Vector2(200f, 100f), Scale = scale ?? Vector2.One });
            o.AddComponent(new UiImage());
            canvas.AddChild(o);
            return r;
        }
        UiRect title = Rect("Title", new(-238f, 539f));
        UiRect pimbo = Rect("Pimbo", new(265f, -579f));
        UiRect more = Rect("MoreGames", new(-94f, 72f));
        UiRect popup = Rect("Popup", STitle.PopupHidden);
        // Starts at scale zero with its animator switched off, so a test can see when the
        // controller brings the button in.
        UiRect play = Rect("Play", Vector2.Zero, Vector2.Zero);
        Animator anim = play.Object.AddComponent(new Animator { Enabled = false });
        ButtonAudio = play.Object.AddComponent(new AudioChannel { Clip = Clip("sfx/button") });
        var controller = new SceneObject("Title");
        // Must be made before the controller below, which takes the overlay in its initializer.
        Loading = AddOverlay(scene);
        Title = controller.AddComponent(new STitle
        {
            sLoading = Loading,
            musicClip = TitleMusic,
            buttonAudio = ButtonAudio,
            titleRect = title,
            buttonRect = play,
            pimboRect = pimbo,
            moreGamesRect = more,
            moreGamesPopupRect = popup,
            buttonAnim = anim,
        });
        scene.Add(controller);
    }

    private void BuildMap(Scene scene)
    {
        SceneObject cam = AddCamera(scene);
        CScrollController scroll = cam.AddComponent(new CScrollController { maxCameraLeft = -7.2f, maxCameraRight = 21.6f });
        SceneObject?[] pictures = new SceneObject?[9];
        for (int i = 0; i < 9; i++)
        {
            // Name, position and picture share one index, the building number minus 1: index 4 is
            // building 5, at (0, 0).
            var b = new SceneObject(SMap.BuildingObjectNames[i]) { LocalPosition = new Vector3(BuildingSpots[i], 0f) };
            b.AddComponent(new SpriteDrawer { Sprite = new Sprite("map/b" + i, new Vector2(150f, 150f)) });
            b.AddComponent(new BoxShape(new Vector2(1.5f, 1.5f)));
            scene.Add(b);
            pictures[i] = b;
        }
        // Has a shape, so a press can hit it, but it is in none of the map's picture fields.
        var tree = new SceneObject("Tree") { LocalPosition = new Vector3(TreeSpot, 0f) };
        tree.AddComponent(new BoxShape(new Vector2(1f, 1f)));
        scene.Add(tree);

        SceneObject canvas = CanvasObject(scene, "Canvas", 0);
        ButtonAudio = canvas.AddComponent(new AudioChannel { Clip = Clip("sfx/button") });
        var controller = new SceneObject("Map");
        Loading = AddOverlay(scene);
        // Created here but attached only further down, because the page buttons need it as their
        // target and it needs the buttons in its fields.
        var map = new SMap
        {
            sLoading = Loading,
            musicClip = MapMusic,
            buttonAudio = ButtonAudio,
            scrollController = scroll,
            greenpark = pictures[0],
            laboratory = pictures[1],
            museum = pictures[2],
            planetarium = pictures[3],
            souvenirShop = pictures[4],
            playGround = pictures[5],
            pimboHome = pictures[6],
            workshop = pictures[7],
            cave = pictures[8],
        };
        // Both anchors are the same point, at the fraction x of the width and half the height, so
        // 0.95 sits near the right edge. The page goes to mapMove as text, for example "2".
        SceneObject PageButton(string name, float x, int page)
        {
            var o = new SceneObject(name);
            o.AddComponent(new UiRect { AnchorMin = new Vector2(x, 0.5f), AnchorMax = new Vector2(x, 0.5f), Size = new Vector2(160f, 160f) });
            o.AddComponent(new UiImage());
            o.AddComponent(new UiButton());
            o.AddComponent(new ButtonCall { Target = map, Method = nameof(SMap.mapMove), Argument = page.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            canvas.AddChild(o);
            return o;
        }
        map.nextButton = PageButton("Next", 0.95f, 2);
        map.prevButton = PageButton("Prev", 0.05f, 1);
        NextButton = map.nextButton.GetComponent<UiButton>();
        PrevButton = map.prevButton.GetComponent<UiButton>();
        Map = controller.AddComponent(map);
        scene.Add(controller);
    }

    private void BuildBuilding(Scene scene, string name)
    {
        // Noted before the scene gets any content, so it shows whether the right table was loaded
        // ahead of the scene. Building the same scene again overwrites the entry.
        TableAtBuild[name] = (Keeper.csvName, Keeper.dObject.Count);
        SceneObject cam = AddCamera(scene);
        CScrollController scroll = cam.AddComponent(new CScrollController());
        SceneObject canvas = CanvasObject(scene, "Canvas", 0);
        var home = new SceneObject("Home");
        home.AddComponent(new UiRect { AnchorMin = new Vector2(0.05f, 0.9f), AnchorMax = new Vector2(0.05f, 0.9f), Size = new Vector2(120f, 120f) });
        home.AddComponent(new UiImage());
        HomeButton = home.AddComponent(new UiButton());
        AudioChannel click = home.AddComponent(new AudioChannel { Clip = Clip("sfx/button") });
        canvas.AddChild(home);
        Loading = AddOverlay(scene);
        var controller = new SceneObject("Governor");
        Governor = controller.AddComponent(new CGovernor
        {
            sLoading = Loading,
            scrollController = scroll,
            musicClips = [Clip("music/" + name)],
            buttonAudio = click,
        });
        // Added after the governor exists, since the call needs it as its target, though the
        // button is already on the canvas.
        home.AddComponent(new ButtonCall { Target = Governor, Method = nameof(CGovernor.homePressed) });
        scene.Add(controller);
    }

    /// <summary>
    /// Returns the camera's object so that callers can add a scroll controller to it, and makes
    /// this camera the one ScreenOf uses.
    /// </summary>
    private SceneObject AddCamera(Scene scene)
    {
        var cam = new SceneObject("Main Camera", "MainCamera") { LocalPosition = new Vector3(0f, 0f, -10f) };
        MainCamera = cam.AddComponent(new Camera { IsMain = true, HalfHeight = 3.6f });
        scene.Add(cam);
        return cam;
    }

    /// <summary>
    /// Callers pass order 0, which is lower than the 100 of the loading overlay.
    /// </summary>
    private static SceneObject CanvasObject(Scene scene, string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = order });
        o.AddComponent(new UiHitTest());
        scene.Add(o);
        return o;
    }

    /// <summary>An overlay as a scene sets it: hidden, with its own camera, a full-screen backdrop and the ten pictures.</summary>
    private static SLoading AddOverlay(Scene scene)
    {
        var o = new SceneObject("Loading");
        var camObject = new SceneObject("Loading Camera");
        Camera cam = camObject.AddComponent(new Camera { Depth = 10, Enabled = false });
        o.AddChild(camObject);
        var canvas = new SceneObject("Overlay");
        canvas.AddComponent(new Canvas { SortOrder = 100 });
        // Switched off together with the overlay's camera and alpha, so the hidden overlay starts
        // out taking no presses meant for the buttons of the scene.
        UiHitTest hit = canvas.AddComponent(new UiHitTest { Enabled = false });
        FadeGroup fade = canvas.AddComponent(new FadeGroup { Alpha = 0f });
        var backdrop = new SceneObject("Backdrop");
        backdrop.AddComponent(new UiRect().Stretch());
        backdrop.AddComponent(new UiImage { Color = new Color(0.9f, 0.9f, 1f) });
        canvas.AddChild(backdrop);
        var icon = new SceneObject("Icon");
        icon.AddComponent(new UiRect());
        UiImage image = icon.AddComponent(new UiImage());
        canvas.AddChild(icon);
        o.AddChild(canvas);
        // Filled with Picture, so a test can call Picture with an index to learn the name and size
        // to expect.
        var sprites = new Sprite?[Pictures];
        for (int i = 0; i < Pictures; i++)
            sprites[i] = Picture(i);
        SLoading loading = o.AddComponent(new SLoading
        {
            loadingCamera = cam,
            loadingGraphicRaycaster = hit,
            loadingCanvasGroup = fade,
            loadingIcon = image,
            loadingSprite = sprites,
        });
        scene.Add(o);
        return loading;
    }
}
