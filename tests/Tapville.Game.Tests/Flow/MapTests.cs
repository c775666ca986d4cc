/*
 * Tests the town map: pressing, dragging and releasing on buildings, the zoom into a building's
 * scene, the page buttons, the idle twitches and the music. Tests feed pointer input in screen
 * coordinates through the simulated world and then read the map, the scroll controller, the camera
 * and the overlay. A press on a building is remembered in touchDownDestination, and only a release
 * on that same building turns it into destination and starts the zoom. Frames last 1/64 second, so
 * step counts stand for exact times.
 */
namespace Tapville.Game.Tests.Flow;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Game.Flow;
using Tapville.Game.Scenes;

/// <summary>
/// Keeps these tests from running beside others of the collection, since they touch static state
/// such as CGovernor.blockUserInput.
/// </summary>
[Collection("GameStatics")]
public sealed class MapTests
{
    private static readonly Vector2 Rest = new(1f, 1f);
    /// <summary>
    /// A pressed building is five percent wider and five percent lower than at rest.
    /// </summary>
    private static readonly Vector2 Pressed = new(1.05f, 0.95f);

    /// <summary>A map that has finished its opening fade-out.</summary>
    private static FlowWorld OpenMap()
    {
        var w = new FlowWorld();
        w.StartIn("Map");
        // The overlay takes a fifth of a second to fade out and swallows touches until then, so a
        // shorter wait would lose the first press.
        w.Seconds(0.25f);
        return w;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Buildings are numbered from 1, because 0 means "none" in touchDownDestination and
    /// destination; the array starts at 0.
    /// </summary>
    private static Vector2 At(FlowWorld w, int building) => w.ScreenOf(FlowWorld.BuildingSpots[building - 1]);

    [Fact]
    public void Releasing_on_the_pressed_building_squashes_it_then_zooms_in_and_fades_to_its_scene_at_four_fifths()
    {
        using FlowWorld w = OpenMap();
        Vector2 cave = At(w, 9);
        w.Down(cave);
        Assert.Equal(9, w.Map!.touchDownDestination);
        w.Hold(cave, 13);
        AssertNear(Pressed, w.Scale2(9));

        w.Up(cave);
        Assert.Equal(0, w.Map.touchDownDestination);
        Assert.Equal(9, w.Map.destination);
        Assert.True(w.Map.zoomRoutine.IsRunning);
        // The overlay must still be off after 50 frames and come on with the next, at about four
        // fifths of the one-second zoom.
        w.Step(50);
        AssertNear(Rest, w.Scale2(9));
        Assert.False(w.Loading!.loadingCamera!.Enabled);
        w.Step();
        Assert.True(w.Loading.loadingCamera.Enabled);
        Assert.Equal("Cave", w.Game.destinationScene);

        w.Step(12);
        Vector3 cam = w.MainCamera!.Object.Position;
        // The zoom aims 0.3 below the cave's picture, as listed in Buildings, so -2.3 belongs to a
        // picture at height -2.
        AssertNear(new Vector2(4f, -2.3f), new Vector2(cam.X, cam.Y));
        Assert.Equal(1.8f, w.MainCamera.HalfHeight, 4);
        // The overlay is full on the same frame as the zoom arrives: 13 increments of 5/64 pass 1
        // and are cut there.
        Assert.Equal(1f, w.Loading.loadingCanvasGroup!.Alpha);
        w.Step();
        Assert.True(w.Map.zoomRoutine.IsEmpty);
        w.Step();
        Assert.Equal("Cave", w.Scene);
        Assert.Equal("music/Cave", w.Channels[0]!.Clip!.Name);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void A_building_the_scene_gave_no_picture_is_logged_and_the_map_keeps_taking_touches()
    {
        using FlowWorld w = OpenMap();
        // Stands for a scene that lacks this reference. The release must log the building's number
        // and leave no routine behind, or the press on building 5 below would be ignored.
        w.Map!.cave = null;
        w.Down(At(w, 9));
        w.Up(At(w, 9));
        Assert.True(w.Map.zoomRoutine.IsEmpty);
        Assert.Contains(w.Log, l => l.Contains("building 9"));

        w.Down(At(w, 5));
        w.Up(At(w, 5));
        Assert.True(w.Map.zoomRoutine.IsRunning);
    }

    // A sideways drag is the plain pan: the camera keeps the building under the finger the whole way.
    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(6f, 0f)]
    public void Straying_lets_the_building_go_the_camera_follows_and_lifting_enters_nothing(float dx, float dy)
    {
        using FlowWorld w = OpenMap();
        Vector2 start = At(w, 5);
        Vector2 step = new(dx, dy);
        w.Down(start);
        for (int i = 1; i <= 6; i++)
            w.Hold(start + step * i);
        Assert.Equal(0, w.Map!.touchDownDestination);
        // The camera moves against the finger, so a drag to the right gives a negative X.
        Assert.True(w.MainCamera!.Object.Position.X < -0.2f);
        w.Seconds(0.2f);
        AssertNear(Rest, w.Scale2(5));
        w.Up(start + step * 6);
        Assert.True(w.Map.zoomRoutine.IsEmpty);
        // Entering a building takes a little over a second from the release, so a wrongly started
        // entry would have changed the scene by now.
        w.Seconds(1.5f);
        Assert.Equal("Map", w.Scene);
    }

    public static TheoryData<string> Elsewhere => new() { "other building", "empty map", "tree" };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void Releasing_anywhere_but_the_pressed_building_puts_it_back_and_enters_nothing(string where)
    {
        using FlowWorld w = OpenMap();
        Vector2 up = where switch
        {
            "other building" => At(w, 2),
            "empty map" => w.ScreenOf(new Vector2(2f, 1f)),
            _ => w.ScreenOf(FlowWorld.TreeSpot),
        };
        // The pointer jumps from the press to the release point with no dragging between, so where
        // it is lifted decides the outcome.
        w.Down(At(w, 1));
        w.Up(up);
        w.Seconds(0.25f);
        AssertNear(Rest, w.Scale2(1));
        AssertNear(Rest, w.Scale2(2));
        Assert.True(w.Map!.zoomRoutine.IsEmpty);
        Assert.Equal(0, w.Map.destination);
    }

    [Fact]
    public void A_touch_on_a_shape_that_is_no_building_or_on_empty_map_only_pans()
    {
        using FlowWorld w = OpenMap();
        foreach (Vector2 spot in new[] { FlowWorld.TreeSpot, new Vector2(2f, 1f) })
        {
            // The previous round's drag moved the camera; the check below measures from X = 0.
            w.MainCamera!.Object.Position = new Vector3(0f, 0f, -10f);
            Vector2 p = w.ScreenOf(spot);
            w.Down(p);
            Assert.Equal(0, w.Map!.touchDownDestination);
            for (int i = 1; i <= 4; i++)
                w.Hold(p + new Vector2(20f * i, 0f));
            Assert.True(w.MainCamera.Object.Position.X < -0.3f);
            w.Up(p + new Vector2(80f, 0f));
            for (int b = 1; b <= 9; b++)
                AssertNear(Rest, w.Scale2(b));
            Assert.False(w.Map.scrollController!.isUnlocked);
        }
    }

    [Fact]
    public void Touches_over_a_page_button_or_the_overlay_are_ignored()
    {
        using var w = new FlowWorld();
        w.StartIn("Map");
        // One frame leaves the overlay still fading out, so it lies over the building and takes
        // the touch.
        w.Step();
        CScrollController scroll = w.Map!.scrollController!;
        w.Down(At(w, 5));
        Assert.Equal(0, w.Map.touchDownDestination);
        Assert.False(scroll.isTouchDown);
        // Lifts the pointer even though the press was ignored, so the next Down is a new press.
        w.Up(At(w, 5));

        w.Seconds(0.25f);
        w.Down(w.NextButton!.ScreenRect.Center);
        Assert.False(scroll.isTouchDown);
        // Still at its starting value, which shows that neither the overlay touch nor the button
        // touch reached the map.
        Assert.Equal(Vector2.Zero, w.Map.touchDownPos);
    }

    [Fact]
    public void During_a_zoom_touches_do_nothing_and_a_page_button_only_sounds()
    {
        using FlowWorld w = OpenMap();
        w.Down(At(w, 5));
        w.Up(At(w, 5));
        Assert.True(w.Map!.zoomRoutine.IsRunning);
        w.Down(At(w, 6));
        Assert.Equal(0, w.Map.touchDownDestination);
        w.Up(At(w, 6));

        // Silences the sound first, so that playing afterwards can only come from this press.
        w.ButtonAudio!.Stop();
        w.Press(w.NextButton!);
        Assert.True(w.ButtonAudio.IsPlaying);
        Assert.Equal(1, w.Game.mapNumber);
        Assert.False(w.Map.isMapMoving);
    }

    [Fact]
    public void A_page_move_glides_in_a_fifth_of_a_second_and_refuses_touches_and_moves_meanwhile()
    {
        using FlowWorld w = OpenMap();
        w.Press(w.NextButton!);
        Assert.Equal(2, w.Game.mapNumber);
        Assert.True(w.Map!.isMapMoving);
        Assert.False(w.Map.nextButton!.ActiveSelf);
        Assert.True(w.Map.prevButton!.ActiveSelf);

        w.ButtonAudio!.Stop();
        // Called directly because the next button is hidden on page two. The refused move still
        // sounds but leaves the page number alone.
        w.Map.mapMove(1);
        Assert.True(w.ButtonAudio.IsPlaying);
        Assert.Equal(2, w.Game.mapNumber);
        w.Down(At(w, 5));
        Assert.Equal(0, w.Map.touchDownDestination);
        w.Up(At(w, 5));

        w.Step(12);
        // Page two lies 14.4 units to the right of page one.
        Assert.Equal(14.4f, w.MainCamera!.Object.Position.X, 4);
        Assert.False(w.Map.isMapMoving);
    }

    [Fact]
    public void The_pressed_building_skips_its_twitch_while_the_others_twitch_every_four_seconds()
    {
        using FlowWorld w = OpenMap();
        SMap map = w.Map!;
        // Sets the public fields whose names end in "Time" through reflection, 2.5 frames short of
        // four seconds, so the third frame from here passes the limit. A field with that ending
        // that cannot hold a float would make SetValue throw.
        foreach (var f in typeof(SMap).GetFields().Where(f => f.Name.EndsWith("Time")))
            f.SetValue(map, 4f - 2.5f * FlowWorld.Dt);
        Vector2 first = At(w, 1);
        w.Down(first);
        w.Hold(first, 2);
        // The pressed building's timer restarts along with the others, so it skips this twitch
        // instead of catching up after the release.
        Assert.True(map.greenparkTime < FlowWorld.Dt && map.laboratoryTime < FlowWorld.Dt);
        w.Hold(first, 2);
        Vector2 twitching = w.Scale2(2);
        Assert.True(twitching.X > 1f && twitching.Y < 1f);
        w.Hold(first, 11);
        AssertNear(Pressed, w.Scale2(1));
        AssertNear(Rest, w.Scale2(2));

        // The timers restarted 14 frames before the release; the next twitch is due 256 frames after that.
        w.Up(w.ScreenOf(new Vector2(2f, 1f)));
        // 14 + 241 is 255 frames, one short of the four seconds. Two more pass the limit, and
        // building 1 twitches again because it is no longer pressed.
        w.Step(241);
        AssertNear(Rest, w.Scale2(2));
        w.Step(2);
        Assert.True(w.Scale2(2).X > 1f);
        Assert.True(w.Scale2(1).X > 1f);
    }

    [Fact]
    public void Returning_on_page_two_places_the_camera_shows_the_back_button_clears_the_input_block_and_starts_the_map_music()
    {
        using var w = new FlowWorld();
        w.StartIn("Cave");
        w.Step();
        Assert.Equal("music/Cave", w.Channels[0]!.Clip!.Name);
        // The page number lives in the game record and outlasts the scene change; the reopened map
        // places its camera and buttons by it.
        w.Game.mapNumber = 2;
        CGovernor.blockUserInput = true;
        w.Governor!.homePressed();
        w.Seconds(0.25f);

        Assert.Equal("Map", w.Scene);
        Assert.Equal(14.4f, w.MainCamera!.Object.Position.X, 4);
        Assert.False(w.Map!.nextButton!.ActiveSelf);
        Assert.True(w.Map.prevButton!.ActiveSelf);
        Assert.False(CGovernor.blockUserInput);
        Assert.Same(w.MapMusic, w.Channels[0]!.Clip);
        Assert.True(w.Channels[0]!.IsPlaying);
    }

    [Fact]
    public void Coming_from_the_title_with_the_same_clip_the_music_runs_on_without_a_restart()
    {
        using var w = new FlowWorld();
        w.Channels[0]!.Clip = w.MapMusic;
        w.Channels[0]!.Play();
        w.Step(5);
        // Counts the starts so far, including the one made above. That the channel is playing
        // would not reveal a restart; an unchanged count does.
        int starts = w.Host.Audio.Headless!.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "music/map");
        w.StartIn("Map");
        w.Step(5);
        Assert.True(w.Channels[0]!.IsPlaying);
        Assert.Equal(starts, w.Host.Audio.Headless.Events.Count(e => e.Kind == AudioEventKind.Started && e.Clip == "music/map"));
    }

    [Fact]
    public void Dragging_past_the_middle_changes_only_the_buttons_and_the_map_reopens_on_page_one()
    {
        using FlowWorld w = OpenMap();
        Vector2 p = w.ScreenOf(new Vector2(2f, 1f));
        w.Down(p);
        for (int i = 1; i <= 20; i++)
            w.Hold(p - new Vector2(50f * i, 0f));
        // 7.2 is half the distance between the pages. Past it the buttons switch sides, while the
        // page number stays at 1 because no page move took place.
        Assert.True(w.MainCamera!.Object.Position.X > 7.2f);
        Assert.False(w.Map!.nextButton!.ActiveSelf);
        Assert.True(w.Map.prevButton!.ActiveSelf);
        w.Up(p - new Vector2(1000f, 0f));
        Assert.Equal(1, w.Game.mapNumber);

        w.Map.mapMove(1);
        w.StartIn("Map");
        w.Step();
        Assert.Equal(0f, w.MainCamera!.Object.Position.X, 4);
        Assert.True(w.Map!.nextButton!.ActiveSelf);
    }

    [Fact]
    public void A_press_lifted_over_a_button_stops_the_pan_and_the_next_touch_down_drops_it()
    {
        using FlowWorld w = OpenMap();
        CScrollController scroll = w.Map!.scrollController!;
        Vector2 first = At(w, 1);
        w.Down(first);
        w.Hold(first, 13);
        w.Up(w.NextButton!.ScreenRect.Center);
        // The button took the release, so the map still remembers building 1, while the scroll
        // controller has let go.
        Assert.Equal(1, w.Map.touchDownDestination);
        Assert.False(scroll.isTouchDown);
        Assert.False(scroll.isUnlocked);

        float x = w.MainCamera!.Object.Position.X;
        for (int i = 1; i <= 5; i++)
        {
            // Moves the pointer without pressing it; a pan that was still active would drag the
            // camera along.
            w.Host.Pointer.Feed(false, first + new Vector2(30f * i, 0f));
            w.Step();
        }
        Assert.Equal(x, w.MainCamera.Object.Position.X);

        Vector2 empty = w.ScreenOf(new Vector2(2f, 1f));
        w.Down(empty);
        // The new press replaces the remembered building, so the later release cannot enter
        // building 1.
        Assert.Equal(0, w.Map.touchDownDestination);
        w.Hold(empty, 13);
        AssertNear(Rest, w.Scale2(1));
        w.Up(empty);
        Assert.True(w.Map.zoomRoutine.IsEmpty);
    }

    public static TheoryData<int, string, float, string> Buildings => new()
    {
        // number, map object, how far above its picture the zoom aims, scene (its loading picture is number - 1)
        { 1, "Greenpark", 1.2f, "Greenpark" },
        { 2, "Laboratory", 1.0f, "laboratorium" },
        { 3, "Museum", 1.2f, "Museum" },
        { 4, "Planetarium", 1.2f, "Planetarium" },
        { 5, "SouvenirShop", 0f, "Souvenir Shop" },
        { 6, "PlayGround", 1.4f, "PlayGround" },
        { 7, "PimboHome", 0f, "Pimbo Home" },
        { 8, "Workshop", 1.2f, "Workshop" },
        { 9, "Cave", -0.3f, "Cave" },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void Each_building_zooms_to_its_own_aim_and_fades_to_its_own_scene_with_its_own_picture(int number, string objectName, float aim, string scene)
    {
        using FlowWorld w = OpenMap();
        Engine.SceneGraph.SceneObject building = w.Host.Scenes.ActiveScene!.Find(objectName)!;
        Vector2 at = w.ScreenOf(new Vector2(building.Position.X, building.Position.Y));

        w.Down(at);
        w.Hold(at, 13);
        w.Up(at);
        Assert.Equal(number, w.Map!.destination);
        // 51 frames bring on the overlay and 12 more finish the zoom. The scene switches two
        // frames later, so the map and its camera can still be read here.
        w.Step(63);

        Vector3 cam = w.MainCamera!.Object.Position;
        // The aim shifts only the height; the camera is centred sideways on the building.
        AssertNear(new Vector2(building.Position.X, building.Position.Y + aim), new Vector2(cam.X, cam.Y));
        Assert.Equal(scene, w.Game.destinationScene);
        Assert.Equal("loading/" + (number - 1), w.Loading!.loadingIcon!.Sprite!.ArtName);
    }
}
