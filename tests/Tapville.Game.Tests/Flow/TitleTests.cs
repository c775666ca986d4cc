/*
 * Checks the title screen by stepping a FlowWorld frame by frame and reading positions, scales and
 * audio state from the live STitle. Each test builds its own world, enters the Title scene with
 * StartIn, then mixes presses with counted steps. The step counts are therefore the timing
 * contract, at sixty steps to a second.
 */
namespace Tapville.Game.Tests.Flow;

using System.Numerics;
using Tapville.Game.Flow;

[Collection("GameStatics")]
public sealed class TitleTests
{
    /// <summary>
    /// Compares by distance, so rounding built up over many small steps passes while a visible
    /// offset of a thousandth or more fails.
    /// </summary>
    private static void AssertAt(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_entrance_waits_a_quarter_second_and_the_play_button_takes_over_its_animation_near_0_95_s()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        STitle t = w.Title!;
        Assert.True(w.Channels[0]!.IsPlaying);
        Assert.True(w.Channels[0]!.Loop);
        Assert.Same(w.TitleMusic, w.Channels[0]!.Clip);

        // Fifteen steps use up the quarter second of waiting, so all three pieces still stand at
        // their starting places; step 16 is the first to move the title and Pimbo.
        w.Step(15);
        AssertAt(new(-238f, 539f), t.titleRect!.AnchoredPosition);
        AssertAt(new(265f, -579f), t.pimboRect!.AnchoredPosition);
        AssertAt(new(-94f, 72f), t.moreGamesRect!.AnchoredPosition);
        w.Step();
        Assert.True(t.titleRect.AnchoredPosition.Y < 539f);
        Assert.True(t.pimboRect.AnchoredPosition.Y > -579f);

        // Written as differences so that the running total stays readable: the button has zero
        // scale at step 32, has grown by 40, and its animation is off at 57 (0.95 s) and on by 64.
        w.Step(32 - 16);
        Assert.Equal(Vector2.Zero, t.buttonRect!.Scale);
        w.Step(40 - 32);
        Assert.True(t.buttonRect.Scale.X > 0f);
        w.Step(57 - 40);
        Assert.False(t.buttonAnim!.Enabled);
        w.Step(64 - 57);
        Assert.True(t.buttonAnim.Enabled);
        AssertAt(new(0.8f, 0.8f), t.buttonRect.Scale);
        AssertAt(new(-238f, 182f), t.titleRect.AnchoredPosition);
        AssertAt(new(265f, -188f), t.pimboRect.AnchoredPosition);
        AssertAt(new(-94f, -66f), t.moreGamesRect.AnchoredPosition);
    }

    [Fact]
    public void Play_during_the_entrance_fades_at_once_while_the_entrance_goes_on_and_the_music_carries_into_the_map()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Step(17);
        w.Title!.playPressed();
        Assert.True(w.Loading!.loadingCamera!.Enabled);
        Assert.True(w.ButtonAudio!.IsPlaying);
        float y = w.Title.titleRect!.AnchoredPosition.Y;
        w.Step();
        Assert.True(w.Title.titleRect.AnchoredPosition.Y < y);
        // With the single step above, the map is in place fifteen steps after the press.
        w.Step(14);
        Assert.Equal("Map", w.Scene);
        Assert.True(w.Channels[0]!.IsPlaying);
        Assert.True(w.Channels[0]!.Loop);
    }

    [Fact]
    public void Each_popup_press_restarts_its_slide_from_the_routines_own_start()
    {
        using var w = new FlowWorld();
        w.StartIn("Title");
        w.Step();
        var popup = w.Title!.moreGamesPopupRect!;
        // The part of the path covered by a slide's first step, which runs inside the press
        // itself: no step separates the second press from its check.
        float firstStep = 5f * FlowWorld.Dt;

        w.Title.showMoreGamesPopup();
        w.Step(6);
        w.Title.showMoreGamesPopup();
        AssertAt(Vector2.Lerp(STitle.PopupHidden, STitle.PopupShown, firstStep), popup.AnchoredPosition);
        w.Seconds(0.25f);
        AssertAt(STitle.PopupShown, popup.AnchoredPosition);

        w.Title.hideMoreGamesPopup();
        w.Seconds(0.25f);
        AssertAt(STitle.PopupHidden, popup.AnchoredPosition);
        // Hiding a popup that is already hidden still jumps it to one step away from the shown
        // position, because the slide starts from its fixed start and not from where the popup is.
        w.Title.hideMoreGamesPopup();
        AssertAt(Vector2.Lerp(STitle.PopupShown, STitle.PopupHidden, firstStep), popup.AnchoredPosition);
        w.Seconds(0.25f);
        AssertAt(STitle.PopupHidden, popup.AnchoredPosition);
    }
}
