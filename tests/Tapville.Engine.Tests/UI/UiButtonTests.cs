/*
 * Checks when a UiButton reports a press, which element receives it, and how its handlers run.
 * Most tests drive the real input path: Pointer.Feed sets the pointer state, and the next host
 * Step acts on it. Handlers run on release, inside that frame, so scene changes they ask for wait
 * until the frame ends. One test calls Press between frames instead, where a scene load happens at
 * once. Handler exceptions are expected in the host's log, not in the caller.
 */
namespace Tapville.Engine.Tests.UI;

using System.Numerics;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class UiButtonTests
{
    /// <summary>
    /// The button covers canvas units 100 to 300 across and 100 to 200 up, directly under a canvas
    /// with hit testing.
    /// </summary>
    private static (GameHost host, UiButton button) OneButton()
    {
        UiButton button = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            button = UiFixture.Button(canvas, "Play", 100, 100, 200, 100);
        });
        return (host, button);
    }

    /// <summary>
    /// Over is the centre of OneButton's rectangle. Outside keeps the same height but lies 200
    /// units beyond its right edge.
    /// </summary>
    private static readonly Vector2 Over = UiFixture.Px(200, 150);
    private static readonly Vector2 Outside = UiFixture.Px(500, 150);

    [Theory]
    [InlineData(true, false, true, 1)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, true, 0)]
    [InlineData(true, true, true, 1)] // dragged off and back before release
    public void A_press_counts_only_when_it_goes_down_and_up_over_the_button(bool downOver, bool wanderOff, bool upOver, int expected)
    {
        var (host, button) = OneButton();
        int presses = 0;
        button.Pressed += () => presses++;

        // Each Feed needs its own Step, since a second Feed before the Step would replace the
        // state the frame is meant to see.
        host.Pointer.Feed(true, downOver ? Over : Outside);
        host.Step(1f / 60f);
        if (wanderOff)
        {
            host.Pointer.Feed(true, Outside);
            host.Step(1f / 60f);
            host.Pointer.Feed(true, Over);
            host.Step(1f / 60f);
        }
        // Holding the button down reports nothing yet; the press counts on release.
        Assert.Equal(0, presses);
        host.Pointer.Feed(false, upOver ? Over : Outside);
        host.Step(1f / 60f);
        // A further frame with the pointer still up shows that one release is not counted twice.
        host.Step(1f / 60f);

        Assert.Equal(expected, presses);
        Assert.Null(host.Ui.HeldButton);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("not interactable by release")]
    [InlineData("deactivated by release")]
    [InlineData("hit test off")]
    public void Unavailable_buttons_take_no_press(string how)
    {
        var (host, button) = OneButton();
        int presses = 0;
        button.AddHandler(() => presses++);
        if (how == "not interactable")
            button.Interactable = false;
        // The button's parent is the canvas, so this turns off hit testing for the whole canvas.
        if (how == "hit test off")
            button.Object.Parent!.GetComponent<UiHitTest>()!.Enabled = false;

        host.Pointer.Feed(true, Over);
        host.Step(1f / 60f);
        // Changed between down and up: the button accepted the pointer going down, yet must still
        // refuse the release.
        if (how == "not interactable by release")
            button.Interactable = false;
        if (how == "deactivated by release")
            button.Object.SetActive(false);
        host.Pointer.Feed(false, Over);
        host.Step(1f / 60f);

        Assert.Equal(0, presses);
    }

    [Fact]
    public void The_front_most_hit_takes_the_press_and_an_icon_inside_passes_it_to_its_button()
    {
        UiButton covered = null!, withIcon = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            covered = UiFixture.Button(canvas, "Covered", 0, 0, 100, 100);
            // A later sibling lies in front. Cover has no button on itself or above it, so the
            // press ends there and does not fall through to Covered.
            UiFixture.Image(canvas, "Cover", 0, 0, 100, 100);
            withIcon = UiFixture.Button(canvas, "WithIcon", 500, 0, 100, 100);
            // Icon spans 525 to 575 across, so the tap at 550 hits it first and the press climbs
            // to the parent button.
            UiFixture.Image(withIcon.Object, "Icon", 25, 25, 50, 50);
        });
        int coveredPresses = 0, iconPresses = 0;
        covered.Pressed += () => coveredPresses++;
        withIcon.Pressed += () => iconPresses++;

        UiFixture.Tap(host, UiFixture.Px(50, 50), UiFixture.Px(50, 50));
        UiFixture.Tap(host, UiFixture.Px(550, 50), UiFixture.Px(550, 50));

        Assert.Equal(0, coveredPresses);
        Assert.Equal(1, iconPresses);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var (host, button) = OneButton();
        var calls = new List<string>();
        Action removed = () => calls.Add("removed");
        button.AddHandler(() => calls.Add("first"));
        button.AddHandler(() => throw new InvalidOperationException("boom"));
        button.AddHandler(removed);
        button.Pressed += () => calls.Add("last");
        // Removes through the event a handler added with AddHandler, so both must work on the same
        // list.
        button.Pressed -= removed;

        UiFixture.Tap(host, Over, Over);

        Assert.Equal(["first", "last"], calls);
        Assert.Contains(host.Log.Lines, l => l.Contains("boom"));
    }
    [Fact]
    public void A_handler_runs_inside_the_frame_so_what_it_destroys_or_loads_takes_effect_at_the_frame_end()
    {
        var journal = new List<string>();
        UiButton button = null!;
        GameHost host = UiFixture.Run(scene =>
        {
            SceneObject canvas = scene.Add(UiFixture.Canvas());
            button = UiFixture.Button(canvas, "Play", 100, 100, 200, 100);
            scene.Add(new SceneObject("Doomed")).AddComponent(new Probe(journal, "doomed"));
        });
        // Registered only; the switch happens when the handler calls Load.
        host.Scenes.Register("Next", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(s => s.Add(new SceneObject("Arrived"))));
        bool inFrame = false;
        string sceneAfterLoad = "";
        button.Pressed += () =>
        {
            inFrame = host.InFrame;
            host.World.ActiveScene!.Find("Doomed")!.Destroy();
            host.Scenes.Load("Next");
            sceneAfterLoad = host.Scenes.ActiveSceneName;
        };
        // A later handler failing after the switch was asked for must still reach the log.
        button.Pressed += () => throw new InvalidOperationException("late");
        // Runs one frame first, then clears the journal, so that start-up entries do not mix with
        // those of the tap.
        host.Step(1f / 60f);
        journal.Clear();

        UiFixture.Tap(host, Over, Over);

        Assert.True(inFrame);
        // Load inside a frame only records the request, so the old scene "S" is still active when
        // the handler reads the name.
        Assert.Equal("S", sceneAfterLoad);
        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        // The press frame still updates Doomed. In the release frame the handler destroys it
        // before it updates, so only the destruction is logged.
        Assert.Equal(["doomed:update@2", "doomed:destroyed@3"], journal);
        Assert.Contains(host.Log.Lines, l => l.Contains("late"));
    }
    [Fact]
    public void A_handler_failing_after_an_earlier_one_switched_scenes_between_frames_is_logged()
    {
        var (host, button) = OneButton();
        host.Scenes.Register("Next", Tapville.Engine.Scenes.SceneDefinition.FromBuilder(s => s.Add(new SceneObject("Arrived"))));
        button.Pressed += () => host.Scenes.Load("Next");
        button.Pressed += () => throw new InvalidOperationException("late");

        // No frame is running, so the first handler's Load replaces the button's own scene before
        // the second handler throws. The log must still be reachable from a button whose scene is
        // gone.
        button.Press();

        Assert.Equal("Next", host.Scenes.ActiveSceneName);
        Assert.Contains(host.Log.Lines, l => l.Contains("late"));
    }
}
