/*
 * Tests the Animator: how integer parameters pick a state, how a clip's frames and keys become a
 * sprite and a pose, and what happens on a state change, when disabled and when added late. The
 * Run helper builds a host with one object and its animator, and the tests then set parameters and
 * step the host by hand. A state present at scene start is entered at time 0 before the first
 * step, so that step already advances it. A state entered during a step shows time 0 for that
 * frame and advances from the next one. Expected values below depend on this difference.
 */
namespace Tapville.Engine.Tests.Animation;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Drawing;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

public class AnimatorTests
{
    /// <summary>
    /// A quarter is exact in binary, so sums of steps are exact too and state times can be compared
    /// without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    private static Sprite S(string name) => new(name, new Vector2(10, 10));

    /// <summary>A running host with one object carrying <paramref name="extra"/> and an animator set up by <paramref name="setup"/>.</summary>
    private static (GameHost host, SceneObject o, Animator animator) Run(Action<Animator> setup, Action<SceneObject>? extra = null)
    {
        SceneObject o = null!;
        Animator animator = null!;
        GameHost host = TestHost.WithScene(scene =>
        {
            o = scene.Add(new SceneObject("Thing"));
            // Runs before the animator is added, so the rest pose and any sprite drawer are
            // already in place when the animator starts.
            extra?.Invoke(o);
            animator = o.AddComponent(new Animator());
            setup(animator);
        });
        return (host, o, animator);
    }

    /// <summary>
    /// With both parameters at 1, the conditions of CarryWalk, Walk and Carry hold together, and
    /// CarryWalk wins because it is added first. A value of 2 matches nothing, since conditions
    /// compare for equality, and falls back to Idle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Idle")]
    [InlineData(1, 0, "Walk")]
    [InlineData(1, 1, "CarryWalk")]
    [InlineData(0, 1, "Carry")]
    [InlineData(2, 0, "Idle")]
    public void Parameters_select_the_first_state_whose_conditions_all_hold(int walk, int carry, string expected)
    {
        var (host, _, animator) = Run(a =>
        {
            // The default is listed first on purpose: it is only the fallback.
            a.AddState(new AnimationState("Idle"));
            a.AddState(new AnimationState("CarryWalk")).When("walk", 1).When("carry", 1);
            a.AddState(new AnimationState("Walk")).When("walk", 1);
            a.AddState(new AnimationState("Carry")).When("carry", 1);
        });
        // The default is entered when the scene starts, before any step.
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetInteger("walk", walk);
        animator.SetInteger("carry", carry);
        host.Step(Dt);

        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Equal(walk, animator.GetInteger("walk"));
        // Reading a parameter that was never set gives 0.
        Assert.Equal(0, animator.GetInteger("never set"));
    }

    /// <summary>
    /// Eight samples 0.25 s apart, the first taken before any step. A lasts two samples and B and C
    /// one each, so the clip is 1 s long; at the fifth sample it either starts over with A or stays
    /// on C.
    /// </summary>
    [Theory]
    [InlineData(true, "A A B C A A B C")]
    [InlineData(false, "A A B C C C C C")]
    public void Sprite_frames_follow_their_durations_looping_or_holding_the_last(bool loop, string expected)
    {
        var clip = new AnimationClip("hop", loop).AddFrame(S("A"), 0.5f).AddFrame(S("B"), 0.25f).AddFrame(S("C"), 0.25f);
        var (host, o, animator) = Run(a => a.AddState(new AnimationState("Hop", clip)), x => x.AddComponent(new SpriteDrawer()));
        SpriteDrawer drawer = o.GetComponent<SpriteDrawer>()!;

        var seen = new List<string> { drawer.Sprite!.ArtName };
        for (int i = 0; i < 7; i++)
        {
            host.Step(Dt);
            seen.Add(drawer.Sprite!.ArtName);
        }

        Assert.Equal(expected, string.Join(' ', seen));
        // A looping clip never counts as finished; the other one has passed its end by now.
        Assert.Equal(!loop, animator.IsFinished);
    }

    [Fact]
    public void Keyframes_are_relative_to_the_rest_pose_which_a_state_change_restores()
    {
        // The rest sprite is part of what must come back, so it is kept to be compared by
        // reference at the end.
        Sprite rest = S("rest");
        var wobble = new AnimationClip("wobble", loop: false)
            .AddPositionKey(0f, Vector2.Zero).AddPositionKey(1f, new Vector2(4, 0))
            .AddAngleKey(0f, 0f).AddAngleKey(1f, 90f)
            .AddScaleKey(0f, Vector2.One).AddScaleKey(1f, new Vector2(2, 1))
            .AddFrame(S("wobbling"), 1f);
        var (host, o, animator) = Run(a =>
        {
            a.AddState(new AnimationState("Still"));
            a.AddState(new AnimationState("Wobble", wobble)).When("wobble", 1);
        }, x =>
        {
            // A rest pose away from zero and one shows how keys combine with it: positions and
            // angles are added, scales are multiplied.
            x.LocalPosition = new Vector3(2, 3, 5);
            x.LocalAngle = 10f;
            x.LocalScale = new Vector3(2, 2, 1);
            x.AddComponent(new SpriteDrawer { Sprite = rest });
        });

        animator.SetInteger("wobble", 1);
        host.Step(Dt); // enters at time 0
        host.Step(Dt);
        host.Step(Dt);

        // The clip is at 0.5 s, halfway through its keys. Position x is 2 + 2 = 4, the angle is 10
        // + 45 = 55, and scale x is 2 × 1.5 = 3 while y stays at 2 × 1. The z values are not
        // touched.
        Assert.Equal(new Vector3(4, 3, 5), o.LocalPosition);
        Assert.Equal(55f, o.LocalAngle, 3);
        Assert.Equal(new Vector3(3, 2, 1), o.LocalScale);
        Assert.Equal("wobbling", o.GetComponent<SpriteDrawer>()!.Sprite!.ArtName);

        animator.SetInteger("wobble", 0);
        host.Step(Dt);

        // Still has no clip, so nothing would overwrite a leftover pose; the old values can only
        // return because leaving Wobble restores them.
        Assert.Equal("Still", animator.CurrentStateName);
        Assert.Equal(new Vector3(2, 3, 5), o.LocalPosition);
        Assert.Equal(10f, o.LocalAngle, 3);
        Assert.Equal(new Vector3(2, 2, 1), o.LocalScale);
        Assert.Same(rest, o.GetComponent<SpriteDrawer>()!.Sprite);

        // Entering again restarts the clip from the same rest pose.
        animator.SetInteger("wobble", 1);
        host.Step(Dt);
        Assert.Equal(0f, animator.StateTime);
        // The offset at time 0 is zero, so any drift in the remembered rest pose would show here.
        Assert.Equal(new Vector3(2, 3, 5), o.LocalPosition);
    }

    /// <summary>
    /// With a UiRect on the object, keys go to its anchored position and scale instead of the
    /// object's transform, and frames go to the UiImage instead of a SpriteDrawer.
    /// </summary>
    [Fact]
    public void On_a_UI_object_keys_drive_the_rectangle_and_frames_the_image()
    {
        var pulse = new AnimationClip("pulse")
            .AddPositionKey(0f, Vector2.Zero).AddPositionKey(1f, new Vector2(0, 40))
            .AddScaleKey(0f, Vector2.One).AddScaleKey(1f, new Vector2(3, 3))
            .AddFrame(S("on"), 0.5f).AddFrame(S("off"), 0.5f);
        UiRect rect = null!;
        UiImage image = null!;
        Animator animator = null!;
        GameHost host = TestHost.WithScene(scene =>
        {
            SceneObject canvas = scene.Add(new SceneObject("Canvas"));
            canvas.AddComponent(new Canvas());
            var star = new SceneObject("Star");
            rect = star.AddComponent(new UiRect { AnchoredPosition = new Vector2(100, 50), Scale = new Vector2(2, 2) });
            image = star.AddComponent(new UiImage());
            animator = star.AddComponent(new Animator());
            animator.AddState(new AnimationState("Pulse", pulse));
            canvas.AddChild(star);
        });

        // Pulse is entered at scene start, so three steps bring it to 0.75 s.
        host.Run(3, Dt);

        Assert.Equal("Pulse", animator.CurrentStateName);
        Assert.Equal(0.75f, animator.StateTime);
        // At 0.75 the position key gives 40 × 0.75 = 30, added to 50. The scale key gives 1 + 2 ×
        // 0.75 = 2.5, multiplied by the rest scale of 2.
        Assert.Equal(new Vector2(100, 80), rect.AnchoredPosition);
        Assert.Equal(new Vector2(5, 5), rect.Scale);
        // The scene object's own position must stay untouched, or the offset would be applied in
        // two places.
        Assert.Equal(Vector3.Zero, rect.Object.LocalPosition);
        Assert.Equal("off", image.Sprite!.ArtName);
    }

    [Fact]
    public void An_animator_added_while_running_shows_its_first_pose_for_a_whole_frame()
    {
        var clip = new AnimationClip("blink").AddFrame(S("open"), 0.25f).AddFrame(S("shut"), 0.25f);
        // The helper's own animator gets no states, so the sprites seen here come from the
        // animator added below, after the scene has started.
        var (host, o, _) = Run(_ => { }, x => x.AddComponent(new SpriteDrawer()));
        var animator = o.AddComponent(new Animator());
        animator.AddState(new AnimationState("Blink", clip));
        SpriteDrawer drawer = o.GetComponent<SpriteDrawer>()!;

        // The first step only enters the state. If it also advanced the time, the 0.25 s "open"
        // frame would be over before it was ever shown.
        host.Step(Dt);
        Assert.Equal("open", drawer.Sprite!.ArtName);
        host.Step(Dt);
        Assert.Equal("shut", drawer.Sprite!.ArtName);
    }

    [Fact]
    public void A_disabled_animator_holds_its_time_and_pose()
    {
        // The slide covers 2 units in 2 s, so x equals the state time and each step adds 0.25.
        var clip = new AnimationClip("slide").AddPositionKey(0f, Vector2.Zero).AddPositionKey(2f, new Vector2(2, 0));
        var (host, o, animator) = Run(a => a.AddState(new AnimationState("Slide", clip)));
        host.Step(Dt);

        animator.Enabled = false;
        // One second passes while disabled. The following step must continue from 0.25 to 0.5 and
        // not jump ahead by the missed time.
        host.Run(4, Dt);
        Assert.Equal(Dt, animator.StateTime);
        Assert.Equal(0.25f, o.LocalPosition.X, 5);

        animator.Enabled = true;
        host.Step(Dt);
        Assert.Equal(0.5f, o.LocalPosition.X, 5);
    }

    [Fact]
    public void Stepping_does_not_allocate_after_warm_up()
    {
        var clip = new AnimationClip("busy")
            .AddFrame(S("a"), 0.1f).AddFrame(S("b"), 0.1f)
            .AddPositionKey(0f, Vector2.Zero).AddPositionKey(0.5f, Vector2.One)
            .AddAngleKey(0f, 0f).AddAngleKey(0.5f, 45f)
            .AddScaleKey(0f, Vector2.One).AddScaleKey(0.5f, new Vector2(2, 2));
        var (_, _, animator) = Run(a =>
        {
            a.AddState(new AnimationState("Idle"));
            a.AddState(new AnimationState("Busy", clip)).When("busy", 1);
        }, x => x.AddComponent(new SpriteDrawer()));

        // Kept outside the local function so that frame numbers keep rising from the first pass
        // into the second.
        long frame = 100;
        void Frames()
        {
            for (int i = 0; i < 60; i++)
            {
                // Switches state every ten frames, Idle first, so the measured pass includes
                // entering and leaving Busy as well as plain playback.
                animator.SetInteger("busy", i / 10 % 2);
                animator.Step(1f / 60f, frame++);
            }
        }

        // The first pass takes the one-time costs, such as compiling and buffers that grow on
        // first use, so the second shows only what each frame costs.
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Busy", animator.CurrentStateName);
        // Busy is last entered at i = 50 with time 0, and the nine remaining steps bring it to
        // 9/60 s.
        Assert.Equal(9f / 60f, animator.StateTime, 4);
    }
}
