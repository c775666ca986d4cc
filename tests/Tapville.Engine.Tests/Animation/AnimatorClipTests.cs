/*
 * Tests AnimatorClip, the component that describes one animation state as plain data and hands it
 * to the Animator on the same object. Each test builds a scene with both components, lets the host
 * start it, and then looks at the state name, sprite or position as frames pass. The cases cover a
 * default looping state, a state chosen by a parameter, key lists that do not match, and an
 * animator that takes its parameters from another one.
 */
namespace Tapville.Engine.Tests.Animation;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

public class AnimatorClipTests
{
    private static readonly Sprite Open = new("pimbo/eyes-open", new Vector2(10, 10));
    private static readonly Sprite Shut = new("pimbo/eyes-shut", new Vector2(10, 10));

    [Fact]
    public void A_written_clip_becomes_the_default_state_and_loops()
    {
        SpriteDrawer drawer = null!;
        var host = TestHost.WithScene(scene =>
        {
            var o = new SceneObject("Eyes");
            drawer = o.AddComponent(new SpriteDrawer());
            o.AddComponent(new Animator());
            // No Parameter is set, so the state has no condition and serves as the default. At
            // 0.05 s per step the durations of 0.5 and 0.25 s last 10 and 5 frames.
            o.AddComponent(new AnimatorClip { State = "Blink", Frames = [Open, Shut], FrameDurations = [0.5f, 0.25f] });
            scene.Add(o);
        });

        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // The sprite is recorded before the step, so the first entry is what the scene start
            // alone has shown.
            seen.Add(drawer.Sprite?.ArtName ?? "");
            host.Step(0.05f);
        }

        // 10 frames open, 5 shut, then around again.
        Assert.Equal(Enumerable.Repeat(Open.ArtName, 10).Concat(Enumerable.Repeat(Shut.ArtName, 5)).Concat(Enumerable.Repeat(Open.ArtName, 10)), seen.Take(25));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void A_parameter_makes_a_conditional_state_and_keys_move_from_the_rest_pose()
    {
        SceneObject o = null!;
        Animator animator = null!;
        var host = TestHost.WithScene(scene =>
        {
            o = new SceneObject("Button") { LocalPosition = new Vector3(2, 0, 0) };
            animator = o.AddComponent(new Animator());
            // The state holds only while AnimState equals 1. Its positions are offsets from the
            // rest pose, here x = 2, and not absolute places.
            o.AddComponent(new AnimatorClip { State = "Bob", Parameter = "AnimState", Value = 1, PositionTimes = [0, 1], Positions = [Vector2.Zero, new Vector2(0, 1)] });
            scene.Add(o);
        });
        host.Step(0.5f);
        // The only state is conditional, so with the parameter unset there is no default to fall
        // back on and the name is empty.
        Assert.Equal("", animator.CurrentStateName);

        animator.SetInteger("AnimState", 1);
        // The first step enters the state at time 0 and the second moves it to 0.5 s, halfway
        // between the keys, which gives y = 0.5 on top of the rest position.
        host.Step(0.5f);
        host.Step(0.5f);

        Assert.Equal("Bob", animator.CurrentStateName);
        Assert.Equal(new Vector3(2, 0.5f, 0), o.LocalPosition);
    }

    [Fact]
    public void Unequal_key_lists_are_logged_and_add_no_state()
    {
        Animator animator = null!;
        var host = TestHost.WithScene(scene =>
        {
            var o = new SceneObject("Broken");
            animator = o.AddComponent(new Animator());
            // Two times but one scale: the clip is refused as a whole, with one log line and no
            // exception.
            o.AddComponent(new AnimatorClip { ScaleTimes = [0, 1], Scales = [Vector2.One] });
            scene.Add(o);
        });

        Assert.Empty(animator.States);
        Assert.Single(host.Log.Lines);
    }

    [Fact]
    public void Parts_with_a_parameter_source_follow_the_one_animator_that_is_set_and_loops_of_sources_end()
    {
        Animator figure = null!;
        Animator eyes = null!;
        SpriteDrawer drawer = null!;
        var host = TestHost.WithScene(scene =>
        {
            var root = new SceneObject("Figure");
            figure = root.AddComponent(new Animator());
            var part = new SceneObject("Eyes");
            drawer = part.AddComponent(new SpriteDrawer { Sprite = Open });
            eyes = part.AddComponent(new Animator { ParameterSource = figure });
            part.AddComponent(new AnimatorClip { State = "Shut", Parameter = "SubAnimState1", Value = 1, Frames = [Shut], FrameDurations = [1] });
            root.AddChild(part);
            scene.Add(root);
        });

        // Set on the part itself, the value has no effect on its state, because the part takes its
        // parameters from the figure.
        eyes.SetInteger("SubAnimState1", 1);
        host.Step(0.1f);
        Assert.Equal("", eyes.CurrentStateName);

        figure.SetInteger("SubAnimState1", 1);
        host.Step(0.1f);
        Assert.Equal("Shut", eyes.CurrentStateName);
        Assert.Same(Shut, drawer.Sprite);

        // Each reads only its source's own values, so a loop of sources is a plain read.
        figure.ParameterSource = eyes;
        // The eyes read the 1 set on the figure, and the figure reads the 1 set earlier on the
        // eyes. Following sources further than one link would never end here.
        Assert.Equal(1, eyes.GetInteger("SubAnimState1"));
        Assert.Equal(1, figure.GetInteger("SubAnimState1"));
    }
}
