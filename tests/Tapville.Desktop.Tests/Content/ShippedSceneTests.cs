/*
 * Loads the shipped scenes one at a time and checks what must hold before and after play:
 * overlays, touch shapes, camera limits, opening positions and buttons. Each test builds its own
 * ShippedScenes, loads a scene by name and reads components from the world, stepping the host at
 * 60 frames a second where something has to move. Opening values are read before any step, since
 * entrances start changing them. Where a test ends on the host's log, an empty log is part of
 * passing.
 */
namespace Tapville.Desktop.Tests.Content;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Physics;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;
using Tapville.Game.Flow;
using Tapville.Game.Scenes;

[Collection(ShippedSceneTests.Statics)]
public sealed class ShippedSceneTests
{
    /// <summary>
    /// Test classes that carry this collection name don't run in parallel with each other. They
    /// need that because the game keeps state in statics, such as CDataKeeper.instance, which two
    /// hosts at once would share.
    /// </summary>
    public const string Statics = "Shipped scenes";

    private static readonly string[] FrontScenes = ["Splash", "Title", "Map"];

    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        // The building names come from the game's own list, so a building added there is tested
        // without a change here.
        foreach (string name in FrontScenes.Concat(SLoading.BuildingScenes))
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_loads_and_runs_two_seconds_without_an_error_line(string name)
    {
        using var shipped = new ShippedScenes();
        Assert.Contains(name, shipped.Names);

        shipped.Host.Scenes.Load(name);
        // Read before any frame is run: the scene is already active when Load returns.
        Assert.Equal(name, shipped.Host.Scenes.ActiveSceneName);
        shipped.Host.Run(120, 1f / 60f);

        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void Every_overlay_offers_the_same_loading_pictures_one_per_building_at_least()
    {
        using var shipped = new ShippedScenes();
        string[]? first = null;
        // Splash is the one scene left out of the overlay check. The others are loaded in turn on
        // the same host.
        foreach (string name in shipped.Names.Where(n => n != "Splash"))
        {
            shipped.Host.Scenes.Load(name);
            // Inactive objects are searched too, as an overlay that is not showing must still be
            // found.
            SLoading? loading = shipped.Host.World.FindComponent<SLoading>(includeInactive: true);
            Assert.True(loading is not null, $"{name} has no loading overlay");
            // An empty slot becomes "(none)", so a gap fails the check below with the list shown.
            string[] pictures = loading.loadingSprite.Select(s => s?.ArtName ?? "(none)").ToArray();
            Assert.True(pictures.Length >= SLoading.BuildingScenes.Length, $"{name}: {pictures.Length} loading pictures");
            Assert.DoesNotContain("(none)", pictures);
            // The first scene's list becomes the yardstick. Equal compares in order, so the same
            // pictures in another order fail.
            first ??= pictures;
            Assert.Equal(first, pictures);
            Assert.NotNull(loading.loadingCamera);
            Assert.NotNull(loading.loadingGraphicRaycaster);
            Assert.NotNull(loading.loadingCanvasGroup);
            Assert.NotNull(loading.loadingIcon);
        }
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void Title_overlay_starts_hidden()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Title");
        SLoading loading = shipped.Host.World.FindComponent<SLoading>(includeInactive: true)!;
        // No frame has run, so this is the scene as it opens. Hidden takes all three: no camera
        // drawing, no touches caught and no opacity.
        Assert.False(loading.loadingCamera!.Enabled);
        Assert.False(loading.loadingGraphicRaycaster!.Enabled);
        Assert.Equal(0f, loading.loadingCanvasGroup!.Alpha);
    }

    [Theory]
    [InlineData("greenpark", "Greenpark")]
    [InlineData("laboratory", "Laboratory")]
    [InlineData("museum", "Museum")]
    [InlineData("planetarium", "Planetarium")]
    [InlineData("souvenirShop", "SouvenirShop")]
    [InlineData("playGround", "PlayGround")]
    [InlineData("pimboHome", "PimboHome")]
    [InlineData("workshop", "Workshop")]
    [InlineData("cave", "Cave")]
    public void Map_building_is_a_picture_with_a_touch_shape_under_its_matched_name(string field, string objectName)
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Map");
        SMap map = shipped.Host.World.FindComponent<SMap>()!;
        // GetField finds public instance fields by exact, case-sensitive name. A field renamed in
        // SMap therefore compiles but fails here until the row above is changed.
        var building = (SceneObject?)typeof(SMap).GetField(field)!.GetValue(map);

        Assert.NotNull(building);
        Assert.Equal(objectName, building.Name);
        Assert.NotNull(building.GetComponent<SpriteDrawer>()?.Sprite);
        Assert.NotNull(building.GetComponent<Shape>());
        // The hit test names the building from the object under the finger, so its centre must find it.
        Bounds bounds = building.GetComponent<SpriteDrawer>()!.WorldBounds;
        var hits = new List<Shape>();
        shipped.Host.Physics.QueryPoint(bounds.Center, hits);
        // The building has to be among the shapes hit, not the first of them, so overlapping
        // shapes are allowed.
        Assert.Contains(hits, s => s.Object == building);
    }

    [Fact]
    public void Map_camera_is_the_main_camera_with_the_map_half_height_and_its_pan()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Map");
        Camera main = shipped.Host.Cameras.Main!;
        // At 16:9 this half height shows 3.6 * 16 / 9 = 6.4 to either side of the camera. With the
        // pages centred on x 0 and 14.4, the pan limits must reach -6.4 and 20.8.
        Assert.Equal(3.6f, main.HalfHeight);
        var pan = main.Object.GetComponent<CScrollController>();
        Assert.NotNull(pan);
        // Both pages must be reachable at 16:9 without the pan pushing the camera back.
        Assert.True(pan.maxCameraLeft <= -6.4f && pan.maxCameraRight >= 14.4f + 6.4f);
    }

    [Fact]
    public void Title_pieces_open_where_their_entrances_start()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Title");
        STitle title = shipped.Host.World.FindComponent<STitle>()!;

        // These are the starting points before any step: Pimbo waits at y -579 and, once his
        // entrance has run, stands at -188, as the next test expects.
        Assert.Equal(new Vector2(-238, 539), title.titleRect!.AnchoredPosition);
        Assert.Equal(new Vector2(265, -579), title.pimboRect!.AnchoredPosition);
        Assert.Equal(new Vector2(-94, 72), title.moreGamesRect!.AnchoredPosition);
        Assert.Equal(STitle.PopupHidden, title.moreGamesPopupRect!.AnchoredPosition);
        Assert.Equal(Vector2.Zero, title.buttonRect!.Scale);
        Assert.False(title.buttonAnim!.Enabled);
        // The null-conditional makes one check cover both a missing grownUpCheck and a missing
        // handSprite.
        Assert.NotNull(title.grownUpCheck?.handSprite);
    }

    [Fact]
    public void Pimbo_on_the_title_giggles_and_hops_when_tapped_and_lands_where_he_stood()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Title");
        // One second lets the entrance finish, so the tap point taken below is where he stays.
        shipped.Host.Run(60, 1f / 60f);
        STitle title = shipped.Host.World.FindComponent<STitle>()!;
        SceneObject figure = title.pimboRect!.Object.Find("Figure")!;
        UiRect figureRect = figure.GetComponent<UiRect>()!;
        UiImage body = figure.GetComponent<UiImage>()!;
        // The pointer is fed screen positions, so the point comes from the draw list. First throws
        // if his body isn't drawn at all.
        Vector2 belly = shipped.Host.Ui.BuildDrawList().First(i => i.Image == body).ScreenRect.Center;

        // A tap during the hop starts it again; each tap giggles.
        float highest = 0f;
        for (int tap = 0; tap < 2; tap++)
        {
            // Press and release are fed on separate frames, so each is seen by a step of its own.
            // Twelve frames are 0.2 s, which puts the second tap inside the first hop.
            shipped.Host.Pointer.Feed(true, belly);
            shipped.Host.Step(1f / 60f);
            shipped.Host.Pointer.Feed(false, belly);
            for (int f = 0; f < 12; f++)
            {
                shipped.Host.Step(1f / 60f);
                highest = MathF.Max(highest, figureRect.AnchoredPosition.Y);
            }
        }
        shipped.Host.Run(30, 1f / 60f);

        // The hop moves the figure inside its parent: the figure rises between 40 and 80 and
        // returns to zero, while pimboRect keeps its place.
        Assert.InRange(highest, 40f, 80f);
        Assert.Equal(Vector2.Zero, figureRect.AnchoredPosition);
        Assert.Equal(new Vector2(265, -188), title.pimboRect.AnchoredPosition);
        Assert.Equal(2, shipped.Host.Audio.Headless!.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "sfx/pimbo-giggle"));
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void The_grown_up_check_and_the_volume_panel_are_drawn_in_pictures_and_each_closes_with_its_button()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Title");
        shipped.Host.Run(60, 1f / 60f);
        STitle title = shipped.Host.World.FindComponent<STitle>()!;
        GrownUpCheck check = title.grownUpCheck!;
        GrownUpsPanel panel = title.grownUpsPanel!;
        Assert.Same(check, panel.check);
        // The panels, keys, corner, close buttons, badges and level bars are pictures, not plain rectangles.
        var images = new List<UiImage>();
        shipped.Host.World.FindComponents(images, includeInactive: true);
        foreach (string name in new[] { "Panel", "Volumes", "CornerButton", "Close", "Badge", "Level0", "Level3", "Key0", "Key9", "Up", "Down" })
        {
            // Contains comes first because All passes on an empty selection, which would hide a
            // missing name.
            Assert.Contains(images, i => i.Object.Name == name);
            Assert.All(images.Where(i => i.Object.Name == name), i => Assert.NotNull(i.Sprite));
        }

        // The check's close button closes it, and what it guarded does not happen.
        panel.Corner!.Press();
        Assert.True(check.IsOpen);
        check.CloseButton!.Press();
        Assert.False(check.IsOpen);
        Assert.False(panel.IsOpen);

        panel.Corner.Press();
        // The answer is typed digit by digit from the left: 472 is pressed as 472 / 100 = 4, 472 /
        // 10 % 10 = 7 and 472 % 10 = 2. It is read after the corner is pressed again, so it
        // belongs to the check now open.
        check.Key(check.Answer / 100)!.Press();
        check.Key(check.Answer / 10 % 10)!.Press();
        check.Key(check.Answer % 10)!.Press();
        Assert.True(panel.IsOpen);
        panel.CloseButton!.Press();
        Assert.False(panel.IsOpen);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Fact]
    public void Map_page_buttons_glide_to_the_other_page_and_back()
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load("Map");
        shipped.Host.Run(30, 1f / 60f);
        SMap map = shipped.Host.World.FindComponent<SMap>()!;
        Camera camera = shipped.Host.Cameras.Main!;

        map.nextButton!.GetComponent<UiButton>()!.Press();
        shipped.Host.Run(30, 1f / 60f);
        // 14.4 is the middle of the second page, reached within half a second. There is no page
        // after it, so the next button hides until the way back.
        Assert.Equal(14.4f, camera.Object.Position.X, 3);
        Assert.False(map.nextButton.ActiveSelf);

        map.prevButton!.GetComponent<UiButton>()!.Press();
        shipped.Host.Run(30, 1f / 60f);
        Assert.Equal(0f, camera.Object.Position.X, 3);
        Assert.True(map.nextButton.ActiveSelf);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(BuildingNames))]
    public void Building_home_button_leads_back_to_the_map(string building)
    {
        using var shipped = new ShippedScenes();
        shipped.Host.Scenes.Load(building);
        shipped.Host.Run(30, 1f / 60f);
        UiButton home = FindHomeButton(shipped.Host.World);

        home.Press();
        // The map is not expected at once; the change of scene gets half a second of frames.
        shipped.Host.Run(30, 1f / 60f);

        Assert.Equal("Map", shipped.Host.Scenes.ActiveSceneName);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    /// <summary>
    /// Leaves out the front scenes, since the theory that uses these names needs a home button.
    /// </summary>
    public static TheoryData<string> BuildingNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in SLoading.BuildingScenes)
            data.Add(name);
        return data;
    }

    private static UiButton FindHomeButton(World world)
    {
        var calls = new List<ButtonCall>();
        world.FindComponents(calls, includeInactive: true);
        // The button is known by what it calls, not by its object's name. Single fails on none as
        // well as on two, and nameof ties the search to the method, so a rename can't pass
        // unnoticed.
        ButtonCall call = Assert.Single(calls, c => c.Method == nameof(CGovernor.homePressed));
        Assert.IsType<CGovernor>(call.Target);
        return call.Object.GetComponent<UiButton>()!;
    }
}

