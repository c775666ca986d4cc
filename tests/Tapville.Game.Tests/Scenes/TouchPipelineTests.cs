/*
 * Drives touches through the governor and checks which move and release actions run in which
 * frame, with each press, move or release standing for one frame. A frame counts as holding or
 * moving by the distance from the last position, and the run mode of an action says in which of
 * these frames, and how often per touch, it runs. Further tests cover input blocked in the middle
 * of a touch, oversized entry lists, entries that affect several objects, and the home button.
 * Switches on CGovernor are static, so a test that sets one leaves it for the next Start to clear.
 */
namespace Tapville.Game.Tests.Scenes;

using System.Numerics;
using Tapville.Game.Scenes;
using Tapville.Game.Tests.Fixtures;
using static Tapville.Game.Tests.Fixtures.Rows;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because
/// blockUserInput and freezeScroll are shared by the whole process.
/// </summary>
[Collection("GameStatics")]
public sealed class TouchPipelineTests
{
    private const string Thresholds = "TOUCH_HOLD_DELAY|0.09\nTOUCH_HOLD_DELTA_POSITION|8";

    /// <summary>One touch-move entry per run mode 0–5 and one with an unknown mode, each on the object itself.</summary>
    private static BuildingFixture EveryRunMode()
    {
        // 9 is the unknown mode; it shows up in none of the expected frames, so such an entry runs
        // nothing.
        int[] modes = [0, 1, 2, 3, 4, 5, 9];
        string move = "[" + string.Join(',', modes.Select(_ => """[0,"m"]""")) + "]";
        // Matches the move list by position: entry i takes the i-th action list. The argument
        // repeats the mode, so a recorded noteInt(4) says that mode 4 ran.
        string actions = "[" + string.Join(',', modes.Select(m => $"""[[{m},"noteInt",{m}]]""")) + "]";
        var fx = new BuildingFixture(Table(Row("m", move: move, moveActions: actions, up: """[[0,"m"]]""", upActions: """[[["note",0]]]""")), Thresholds);
        fx.Add("m", size: 4f);
        fx.Start();
        return fx;
    }

    /// <summary>
    /// Shortens the calls since the last read to one string. "m:noteInt(" has ten characters, so
    /// c[10..^1] leaves the 4 of "m:noteInt(4)"; other calls keep their text behind a bar, as in
    /// "|m:note".
    /// </summary>
    private static string Modes(BuildingFixture fx) =>
        string.Concat(fx.TakeCalls().Select(c => c.Length > 9 && c.StartsWith("m:noteInt(") ? c[10..^1] : "|" + c));

    [Fact]
    public void Run_modes_follow_the_hold_and_move_classification()
    {
        using var fx = EveryRunMode();
        Vector2 at = fx.ToScreen(Vector2.Zero);
        var frames = new List<string>();

        fx.PressScreen(at);
        frames.Add(Modes(fx));                       // touch down: no move entries
        for (int i = 0; i < 8; i++)
        {
            // The offsets alternate 8, 0, 8, 0, so each step is 8 long, and only a step above the
            // threshold counts as a move.
            fx.MoveScreen(at + new Vector2((i + 1) % 2 * 8f, 0f)); // steps of exactly the threshold hold still
            frames.Add(Modes(fx));
        }
        // The loop ended on offset 0, so this step is 9 long, just over the threshold; the next
        // one tests the other axis and a negative direction.
        fx.MoveScreen(at += new Vector2(9f, 0f));
        frames.Add(Modes(fx));
        fx.MoveScreen(at += new Vector2(0f, -9f));
        frames.Add(Modes(fx));
        fx.MoveScreen(at);
        frames.Add(Modes(fx));
        fx.Release();
        frames.Add(Modes(fx));

        Assert.Equal(
        [
            "",
            "45", "5", "5", "5", "5",               // holding still below 0.09 s: modes 4 (once) and 5
            "015", "015", "015",                    // from 0.09 s on: 0 and 1 on every holding frame
            "235",                                  // a move resets the hold: 2 once, 3 and 5
            "35",
            "5",                                    // still again, the hold starts over
            "|m:note",                              // touch up
        ], frames);
    }

    [Fact]
    public void A_new_touch_re_arms_the_once_modes()
    {
        using var fx = EveryRunMode();
        Vector2 at = fx.ToScreen(Vector2.Zero);
        for (int touch = 0; touch < 2; touch++)
        {
            fx.PressScreen(at);
            fx.MoveScreen(at + new Vector2(20f, 0f));
            fx.MoveScreen(at + new Vector2(40f, 0f));
            fx.Release();
            // The first move gives 2345 and the second 35, since modes 2 and 4 are spent by then.
            // The second touch gives the same string only if the press makes them available again.
            Assert.Equal("234535|m:note", Modes(fx));
        }
    }

    [Fact]
    public void Blocked_input_runs_no_phase_and_a_touch_that_starts_during_the_block_is_discarded()
    {
        using var fx = EveryRunMode();
        fx.Press(0f, 0f);
        CGovernor.blockUserInput = true;
        fx.Move(1f, 0f);
        fx.Release();
        Assert.Equal("", Modes(fx));
        // The object stays chosen after a release during the block, because its touch-up actions
        // are still owed.
        Assert.Same(fx["m"].Object, fx.Governor.theChosenOne);
        Assert.True(fx.Governor.releaseAfterBlock);

        // Pressed on the empty floor while still blocked, moved and let go once the block is over: the first
        // frame after the block plays m's lost release, and this touch drives nothing.
        fx.Press(5f, 0f);
        Assert.Equal("", Modes(fx));
        CGovernor.blockUserInput = false;
        fx.Move(5.5f, 0f);
        Assert.Equal("|m:note", Modes(fx));
        Assert.Null(fx.Governor.theChosenOne);
        fx.Move(6f, 0f);
        fx.Release();

        Assert.Equal("", Modes(fx));
        Assert.False(fx.Governor.releaseAfterBlock);
        Assert.False(fx.Scroll.isUnlocked);
    }

    [Fact]
    public void A_touch_on_a_button_after_a_blocked_release_does_not_revive_the_old_touch()
    {
        // The move action would record a note if the old touch came back to life, so its absence
        // from the calls is what counts.
        using var fx = new BuildingFixture(Table(Row("m", move: """[[0,"m"]]""", moveActions: """[[[5,"note",0]]]""", up: """[[0,"m"]]""", upActions: """[[["noteInt",3]]]""")), Thresholds);
        fx.Add("m", size: 4f);
        var canvas = new Engine.SceneGraph.SceneObject("Canvas");
        canvas.AddComponent(new Engine.UI.Canvas());
        canvas.AddComponent(new Engine.UI.UiHitTest());
        var button = new Engine.SceneGraph.SceneObject("Home");
        button.AddComponent(new Engine.UI.UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(200f, 200f) });
        button.AddComponent(new Engine.UI.UiButton());
        canvas.AddChild(button);
        fx.AddRoot(canvas);
        fx.Start();
        Vector2 onButton = Engine.UI.Canvas.CanvasToPixel(new Vector2(100f, 100f));

        fx.Press(0f, 0f);
        CGovernor.blockUserInput = true;
        // Happens during the block, so the touch-up is kept back and played in a later, unblocked
        // frame.
        fx.Release();
        CGovernor.blockUserInput = false;
        fx.PressScreen(onButton);
        fx.MoveScreen(onButton + new Vector2(50f, 0f));
        fx.Release();

        // m's release, lost to the block, is played once when the block is over; the button's touch moves nothing.
        Assert.Equal(["m:noteInt(3)"], fx.TakeCalls());
        Assert.Null(fx.Governor.theChosenOne);
        // No pan was under way, so the release starts no glide.
        Assert.Equal((false, false), (fx.Scroll.isTouchDown, fx.Scroll.isLastTouch));
    }

    [Fact]
    public void Starting_a_building_clears_both_switches_and_reads_the_thresholds()
    {
        // Both are set before Start, since the test is about Start clearing what an earlier
        // building left behind.
        CGovernor.blockUserInput = true;
        CGovernor.freezeScroll = true;
        using var fx = new BuildingFixture("", "TOUCH_HOLD_DELAY|0.5\nTOUCH_HOLD_DELTA_POSITION|3").Start();

        Assert.False(CGovernor.blockUserInput);
        Assert.False(CGovernor.freezeScroll);
        Assert.Equal(0.5f, fx.Governor.holdDurationThreshold);
        // The file holds a single number, which is used for both axes.
        Assert.Equal(new Vector2(3f, 3f), fx.Governor.moveThreshold);
    }

    [Fact]
    public void Entries_and_affected_indices_beyond_the_once_grids_are_skipped_with_one_line()
    {
        // One entry more than the grid holds. They are numbered from 0, so the surplus one has
        // index 100 and would record noteInt(100).
        string move = "[" + string.Join(',', Enumerable.Repeat("""[0,"m"]""", CGovernor.GridSize + 1)) + "]";
        string actions = "[" + string.Join(',', Enumerable.Range(0, CGovernor.GridSize + 1).Select(i => $"""[[5,"noteInt",{i}]]""")) + "]";
        using var fx = new BuildingFixture(Table(Row("m", move: move, moveActions: actions)));
        fx.Add("m");
        fx.Start();

        fx.Press(0f, 0f);
        fx.Move(0f, 0f);
        fx.Move(0f, 0f);

        string[] calls = fx.TakeCalls();
        // Two moves run 100 entries each; the press adds none. The log line appears once even
        // though both frames meet the surplus entry.
        Assert.Equal(2 * CGovernor.GridSize, calls.Length);
        Assert.DoesNotContain("m:noteInt(100)", calls);
        Assert.Single(fx.Log, l => l.Contains("more than 100 touch-move entries"));
    }

    [Fact]
    public void Home_fades_to_the_map_with_the_button_sound()
    {
        using var fx = new BuildingFixture("");
        // 441 samples at 44100 Hz last a hundredth of a second; no frame is run between
        // homePressed and the check, so the sound is still playing.
        var sound = new Engine.Audio.AudioChannel { Clip = new Engine.Audio.AudioClip("click", new short[441], 44100) };
        fx.Governor.buttonAudio = sound;
        fx.Start();
        fx.Loading.Object.AddComponent(sound);

        fx.Governor.homePressed();

        Assert.Equal("Map", fx.Game.destinationScene);
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void An_affected_object_without_a_run_mode_runs_nothing_and_is_reported_once_a_touch()
    {
        // Entry 0 affects every row of id "pair" (m and n) but has one action, so n has no run mode.
        using var fx = new BuildingFixture(Table(
            Row("m", id: "pair", move: """[[1,"m"]]""", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: """[[[5,"note",0]]]"""),
            Row("n", id: "pair")));
        fx.Add("m");
        fx.Add("n", x: 3f);
        fx.Start();

        for (int touch = 0; touch < 2; touch++)
        {
            fx.Press(0f, 0f);
            fx.Move(0f, 0f);
            fx.Move(0f, 0f);
            fx.Release();
        }

        // Two moves in each of two touches give m four notes. The complaint about n comes once a
        // touch, so the log has two lines and not four.
        Assert.Equal(["m:note", "m:note", "m:note", "m:note"], fx.TakeCalls());
        Assert.Equal(2, fx.Log.Count(l => l.Contains("touch-move entry 0 affects object 1, which has no run mode")));
    }

    [Fact]
    public void Each_affected_object_takes_the_run_mode_at_its_own_place()
    {
        // One entry affects m and n (same id); m's mode is 4 (once a touch), n's is 5 (every frame).
        using var fx = new BuildingFixture(Table(
            Row("m", id: "pair", move: """[[1,"m"]]""", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: """[[[4,"note",0],[5,"noteInt",1]]]"""),
            Row("n", id: "pair")));
        fx.Add("m");
        fx.Add("n", x: 3f);
        fx.Start();

        fx.Press(0f, 0f);
        fx.Move(0f, 0f);
        fx.Move(0f, 0f);
        fx.Move(0f, 0f);

        string[] calls = fx.TakeCalls();
        // An object's place in the entry selects only its run mode; both actions then run on it. m
        // runs in one frame, 1 * 2 = 2 calls, and n in three, 3 * 2 = 6.
        Assert.Equal(2, calls.Count(c => c.StartsWith("m:")));
        Assert.Equal(6, calls.Count(c => c.StartsWith("n:")));
    }

    [Fact]
    public void A_once_a_touch_move_mode_waits_for_a_moving_frame_whose_conditions_hold()
    {
        // The condition does not hold until m's state is 1, while the empty contact lists restrict
        // nothing.
        using var fx = new BuildingFixture(Table(Row("m",
            move: """[[0,"m"]]""", moveConditions: "[[[0,null,0,1]]]", moveCollide: "[[]]", moveUncollide: "[[]]", moveActions: """[[[2,"note",0]]]""")), Thresholds);
        fx.Add("m", size: 4f);
        fx.Start();
        Vector2 at = fx.ToScreen(Vector2.Zero);

        fx.PressScreen(at);
        fx.MoveScreen(at += new Vector2(20f, 0f));
        Assert.Empty(fx.TakeCalls());
        // The first moving frame failed the condition and must not have used up the mode's one
        // run. The next move therefore records the note, and the last one adds nothing.
        fx["m"].state = 1;
        fx.MoveScreen(at += new Vector2(20f, 0f));
        fx.MoveScreen(at += new Vector2(20f, 0f));

        Assert.Equal(["m:note"], fx.TakeCalls());
    }
}
