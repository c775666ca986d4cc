namespace Tapville.Engine.Animation;

/// <summary>
/// A node of an animator's state graph: the parameter values that select it (all must hold) and the clip
/// it plays. A state with no conditions is a default, taken when no state with conditions holds.
/// </summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; set; }

    /// <summary>The clip played while in this state; null plays nothing and leaves the rest pose.</summary>
    public AnimationClip? Clip { get; set; }

    public List<AnimationCondition> Conditions { get; } = new();

    public bool IsDefault => Conditions.Count == 0;

    /// <summary>Adds the condition that <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public AnimationState When(string parameter, int value)
    {
        Conditions.Add(new AnimationCondition(parameter, value));
        return this;
    }

    internal bool Holds(Animator animator)
    {
        List<AnimationCondition> conditions = Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (animator.GetInteger(conditions[i].Parameter) != conditions[i].Value)
                return false;
        }
        return true;
    }

    public override string ToString() => Name;
}
