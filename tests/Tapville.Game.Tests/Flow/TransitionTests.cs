/*
 * Checks how the loading overlay covers and uncovers a building, and what changes while the screen
 * is covered: music, object table, active scene. The tests call fadeIn on the overlay and step the
 * fixture. A fade takes up to 14 steps, so 14 reach the scene change and 28 also cover the fade
 * back. Building() supplies a running building with a complete overlay; tests about start-up
 * itself create the fixture directly.
 */
namespace Tapville.Game.Tests.Flow;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Scenes;
using Tapville.Engine.UI;
using Tapville.Game.Flow;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

[Collection("GameStatics")]
public sealed class TransitionTests
{
    /// <summary>
    /// Ten distinct instances, so Assert.Same on the icon proves which index was chosen.
    /// </summary>
    private static readonly Sprite[] Pictures = Enumerable.Range(0, 10).Select(i => new Sprite("loading" + i, new Vector2(100 + i, 50))).ToArray();

    /// <summary>A started building whose overlay has its parts and whose music channel 0 is playing.</summary>
    private static BuildingFixture Building()
    {
        // The overlay parts are attached after Start but before the first steps, so the opening
        // fade already runs with them; callers receive a building that is uncovered and has music
        // to stop.
        var fx = new BuildingFixture(Table(Row("a"))).Start();
        var overlay = fx.Loading.Object;
        fx.Loading.loadingIcon = overlay.AddComponent(new UiImage());
        fx.Loading.loadingCanvasGroup = overlay.AddComponent(new FadeGroup());
        fx.Loading.loadingCamera = overlay.AddComponent(new Camera());
        fx.Loading.loadingGraphicRaycaster = overlay.AddComponent(new UiHitTest());
        fx.Loading.loadingSprite = Pictures;
        AudioChannel channel = fx.Music.audios[0]!;
        channel.Clip = new AudioClip("tune", new short[44100], 44100);
        channel.Loop = true;
        channel.Play();
        fx.Step(14); // the opening fade-out is over
        return fx;
    }

    [Fact]
    public void A_building_uncovers_itself_when_it_starts_even_with_the_overlay_after_its_controller()
    {
        using var fx = new BuildingFixture("").Start();
        // Start alone does not finish the uncovering; it needs the steps below, and the empty log
        // shows that it completes without a complaint.
        Assert.False(fx.Loading.fadedOut);

        fx.Step(14);

        Assert.True(fx.Loading.fadedOut);
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void Entering_a_building_shows_its_picture_stops_the_music_reloads_its_table_and_loads_it()
    {
        using var fx = Building();
        fx.Game.loadingIconNo = 3;
        // Both the table text and a scene named Cave must exist before the fade: the first is what
        // the keeper reloads, the second lets the load succeed.
        fx.Host.Text.Set("Cave", Row("cave.1"));
        fx.Host.Scenes.Register("Cave", SceneDefinition.FromBuilder(_ => { }));

        fx.Loading.fadeIn("Cave", 5);
        // With loadingIconNo at 3 and 5 passed in, the overlay shows picture 8, while the number
        // itself reads 3 after the load.
        Assert.Same(Pictures[8], fx.Loading.loadingIcon!.Sprite);
        Assert.True(fx.Loading.loadingCamera!.Enabled);
        fx.Step(14);

        Assert.Equal(3, fx.Game.loadingIconNo);
        Assert.Equal("Cave", fx.Keeper.csvName);
        Assert.Equal(["cave.1"], fx.Keeper.dObject.Keys);
        Assert.False(fx.Music.audios[0]!.IsPlaying);
        Assert.Equal("Cave", fx.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_destination_without_a_scene_fades_back_in_the_building_it_was_asked_from()
    {
        using var fx = Building();

        fx.Loading.fadeIn("Laboratory", 5);
        // Read after fadeIn, so the check compares the shown picture with the number the call left
        // behind.
        int picture = fx.Game.loadingIconNo;
        Assert.Same(Pictures[picture], fx.Loading.loadingIcon!.Sprite);
        // Fourteen steps to cover the screen and try the load, fourteen more to uncover the same
        // building.
        fx.Step(28);

        Assert.Equal(BuildingFixture.SceneName, fx.Keeper.csvName);
        // The music stays stopped even though the building was never left, while the table name
        // and destinationScene name the building again.
        Assert.False(fx.Music.audios[0]!.IsPlaying);
        Assert.Equal(BuildingFixture.SceneName, fx.Host.Scenes.ActiveSceneName);
        Assert.Equal(BuildingFixture.SceneName, fx.Game.destinationScene);
        Assert.Equal(0f, fx.Loading.loadingCanvasGroup!.Alpha);
        Assert.False(fx.Loading.loadingGraphicRaycaster!.Enabled);
        Assert.Contains(fx.Log, l => l.Contains("\"Laboratory\" not loaded"));
    }

    [Fact]
    public void The_building_puts_its_music_on_the_channels_and_starts_the_first()
    {
        using var fx = new BuildingFixture("");
        var clip = new AudioClip("park", new short[44100], 44100);
        // Must be set before Start, which copies the clips to the channels; the null second entry
        // shows that a gap in the list is accepted.
        fx.Governor.musicClips = [clip, null];
        fx.Start();

        Assert.Same(clip, fx.Music.audios[0]!.Clip);
        Assert.True(fx.Music.audios[0]!.IsPlaying);
        Assert.Equal(BuildingFixture.SceneName, fx.Game.destinationScene);
    }
}
