namespace Tapville.Engine.Animation;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

/// <summary>
/// A clip written in a scene file: when its object is created it becomes a state of the animator on the
/// same object, default (no conditions) unless <see cref="Parameter"/> is set. Key lists pair a time with
/// a value by index; frames pair a sprite with a duration. A list pair of unequal lengths is logged and
/// the clip is not added.
/// </summary>
public sealed class AnimatorClip : Component
{
    public string State { get; set; } = "Idle";

    public bool Loop { get; set; } = true;

    /// <summary>The integer parameter that selects this state; empty for a default state.</summary>
    public string Parameter { get; set; } = "";

    public int Value { get; set; }

    public Sprite[] Frames { get; set; } = [];

    public float[] FrameDurations { get; set; } = [];

    public float[] PositionTimes { get; set; } = [];

    public Vector2[] Positions { get; set; } = [];

    public float[] AngleTimes { get; set; } = [];

    public float[] Angles { get; set; } = [];

    public float[] ScaleTimes { get; set; } = [];

    public Vector2[] Scales { get; set; } = [];

    protected internal override void OnCreate()
    {
        Animator? animator = Object.GetComponent<Animator>();
        if (animator is null)
        {
            Host.Log.Write($"{this}: no Animator on its object");
            return;
        }
        if (Frames.Length != FrameDurations.Length || PositionTimes.Length != Positions.Length
            || AngleTimes.Length != Angles.Length || ScaleTimes.Length != Scales.Length)
        {
            Host.Log.Write($"{this}: every key list needs as many times as values");
            return;
        }
        var clip = new AnimationClip(State, Loop);
        for (int i = 0; i < Frames.Length; i++)
            clip.AddFrame(Frames[i], FrameDurations[i]);
        for (int i = 0; i < PositionTimes.Length; i++)
            clip.AddPositionKey(PositionTimes[i], Positions[i]);
        for (int i = 0; i < AngleTimes.Length; i++)
            clip.AddAngleKey(AngleTimes[i], Angles[i]);
        for (int i = 0; i < ScaleTimes.Length; i++)
            clip.AddScaleKey(ScaleTimes[i], Scales[i]);
        var state = new AnimationState(State, clip);
        if (Parameter.Length > 0)
            state.When(Parameter, Value);
        animator.AddState(state);
    }
}
