/*
 * Tests the loading overlay that covers one scene, switches to the next and uncovers it, and the
 * game record that lives across scenes. A test starts a scene, calls fadeIn or presses play, and
 * then steps single frames, because the order of full cover, music stop, table reload and scene
 * switch is what counts. Each scene has its own overlay, so w.Loading has to be read again after a
 * switch.
 */
namespace Tapville.Game.Tests.Flow;

using Tapville.Engine.UI;
using Tapville.Game.Flow;

[Collection("GameStatics")]
public sealed class LoadingFadeTests
{
    private static float Opacity(SLoading l) => l.loadingCanvasGroup!.Alpha;

    /// <summary>
    /// True when both parts are on, so its negation needs just one of them off. A test that wants
    /// both off checks them one by one.
    /// </summary>
    private static bool OverlayOn(SLoading l) => l.loadingCamera!.Enabled && l.loadingGraphicRaycaster!.Enabled;

    private static string IconArt(SLoading l) => l.loadingIcon!.Sprite!.ArtName;

    /// <summary>Enters <paramref name="from"/> with the first music clip playing, then fades in to <paramref name="to"/>.</summary>
    public static TheoryData<string, string, int, bool, bool> Transitions => new()
    {
        // from, to, picture (-1: random), music stopped, table reloaded
        { "Map", "Cave", 8, true, true },
        { "Map", "Greenpark", 0, true, true },
        { "Map", "laboratorium", 1, true, true },
        { "Map", "Laboratory", -1, true, false },
        { "Cave", "Map", -1, true, false },
        { "Title", "Map", -1, false, false },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Fade_in_chooses_the_picture_stops_music_and_reloads_the_table_by_destination(
        string from, string to, int picture, bool musicStopped, bool tableReloaded)
    {
        using var w = new FlowWorld();
        w.StartIn(from);
        w.Step();
        // Gives the channel a clip if the scene left it empty; without something playing, the
        // later check for stopped music would prove nothing.
        w.Channels[0]!.Clip ??= w.TitleMusic;
        w.Channels[0]!.Play();
        // 7 is a marker. A building with a fixed picture must leave the number alone, while a
        // random choice must store the number of the picture it shows.
        w.Game.loadingIconNo = 7;
        w.Keeper.csvName = "before";
        w.Keeper.dObject.Clear();
        SLoading overlay = w.Loading!;

        overlay.fadeIn(to, 5);

        Assert.Equal(to, w.Game.destinationScene);
        if (picture >= 0)
        {
            Assert.Equal(FlowWorld.Picture(picture).ArtName, IconArt(overlay));
            Assert.Equal(7, w.Game.loadingIconNo);
        }
        else
        {
            Assert.Equal(FlowWorld.Picture(w.Game.loadingIconNo).ArtName, IconArt(overlay));
        }
        // Setting the picture also resizes its rectangle, so pictures of different sizes are not
        // stretched.
        Assert.Equal(overlay.loadingIcon!.Sprite!.PixelSize, overlay.loadingIcon.Object.GetComponent<UiRect>()!.Size);
        Assert.True(OverlayOn(overlay));

        // The call and these 12 frames fill the opacity. The music and table change on the 13th
        // frame and the scene on the 14th, so the old scene is untouched until it is fully
        // covered.
        w.Step(12);
        Assert.True(w.Channels[0]!.IsPlaying);
        Assert.Equal(from, w.Scene);
        w.Step();
        Assert.Equal(!musicStopped, w.Channels[0]!.IsPlaying);
        Assert.Equal(tableReloaded ? to : "before", w.Keeper.csvName);
        w.Step();
        // A building's table must be loaded before its scene is built, which TableAtBuild records.
        // A destination that is neither a building nor the Map gets no scene check here.
        if (SLoading.buildingIndex(to) >= 0)
        {
            Assert.Equal(to, w.Scene);
            Assert.Equal((to, 1), w.TableAtBuild[to]);
        }
        else if (to == "Map")
        {
            Assert.Equal("Map", w.Scene);
        }
    }

    [Fact]
    public void Opacity_reaches_one_after_a_fifth_of_a_second_and_the_switch_follows_a_frame_later()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Step();
        SLoading overlay = w.Loading!;
        overlay.fadeIn("Map", 5);
        // The call itself applies the first increment, before any further frame.
        Assert.Equal(5f * FlowWorld.Dt, Opacity(overlay), 5);

        w.Step(11);
        // With frames of 1/64 second this is 60/64, just under 1. The next increment would give
        // 65/64 and is cut to 1.
        Assert.Equal(12 * 5f * FlowWorld.Dt, Opacity(overlay), 5);
        w.Step();
        Assert.Equal(1f, Opacity(overlay));
        Assert.Equal("Title", w.Scene);
        w.Step();
        Assert.False(w.Host.Scenes.IsLoading && w.Scene == "Map");
        w.Step();
        Assert.Equal("Map", w.Scene);
    }

    [Fact]
    public void A_single_long_frame_completes_the_fade_with_the_opacity_clamped()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Host.Step(0.5f);
        SLoading overlay = w.Loading!;
        // The first increment uses the length of the frame just run: 0.5 x 5 is 2.5, cut to 1.
        // That is why the long step comes before the call.
        overlay.fadeIn("Map", 5);
        Assert.Equal(1f, Opacity(overlay));
        w.Host.Step(0.5f);
        Assert.True(w.Host.Scenes.IsLoading);
        w.Host.Step(0.5f);
        Assert.Equal("Map", w.Scene);
    }

    [Fact]
    public void The_next_scene_fades_out_with_the_same_picture_and_stays_faded_out()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Step();
        w.Title!.playPressed();
        string shown = IconArt(w.Loading!);
        // The switch comes on the 14th frame after a fade starts, so 15 frames land in the new
        // scene with its overlay still covering.
        w.Step(15);
        Assert.Equal("Map", w.Scene);

        SLoading mapOverlay = w.Loading!;
        Assert.Equal(shown, IconArt(mapOverlay));
        Assert.True(OverlayOn(mapOverlay));
        Assert.False(mapOverlay.fadedOut);
        w.Seconds(0.25f);
        Assert.Equal(0f, Opacity(mapOverlay));
        Assert.False(mapOverlay.loadingCamera!.Enabled);
        Assert.False(mapOverlay.loadingGraphicRaycaster!.Enabled);
        Assert.True(mapOverlay.fadedOut);

        mapOverlay.fadeIn("Greenpark", 5);
        w.Step(3);
        Assert.True(mapOverlay.fadedOut);
    }

    [Fact]
    public void A_destination_without_a_scene_is_logged_and_the_overlay_uncovers_the_current_scene()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Step();
        w.Host.Log.Clear();
        SLoading overlay = w.Loading!;
        overlay.fadeIn("Nowhere", 5);
        w.Seconds(0.25f);
        Assert.Contains(w.Log, l => l.Contains("Nowhere"));
        // The first wait covers the fade-in and the failed switch; this one leaves time for the
        // fade-out of a fifth of a second.
        w.Seconds(0.3f);

        Assert.Equal("Title", w.Scene);
        Assert.Equal(0f, Opacity(overlay));
        Assert.False(OverlayOn(overlay));
        // The destination goes back to the scene still on screen, so the record does not keep a
        // name that cannot be loaded.
        Assert.Equal("Title", w.Game.destinationScene);
    }

    [Fact]
    public void A_second_game_record_removes_itself_and_the_first_keeps_its_values()
    {
        using var w = new FlowWorld();
        w.Game.mapNumber = 2;
        w.Game.loadingIconNo = 4;
        var other = new Tapville.Engine.SceneGraph.SceneObject("Other");
        SGame second = other.AddComponent(new SGame());
        w.Host.World.AddRunWide(other);

        Assert.Same(w.Game, SGame.instance);
        // The newcomer detaches itself instead of taking over, so the page and picture numbers
        // carried between scenes survive.
        Assert.False(second.IsAttached);
        Assert.Equal(2, SGame.instance!.mapNumber);
        Assert.Equal(4, SGame.instance.loadingIconNo);
    }
}
