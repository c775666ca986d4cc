namespace Tapville.Engine.Animation;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// Plays the clip of the state its integer parameters select. Every per-frame step re-selects: the first
/// state in <see cref="States"/> whose conditions all hold, else the first default state, else none.
/// </summary>
/// <remarks>
/// When the state changes, the old clip's channels go back to the rest pose, the new rest pose is taken
/// from the object and the new clip starts at time 0, shown in that same frame; from the next frame it
/// advances by the frame time. The state is first chosen in the start step. An animator with a
/// <see cref="ParameterSource"/> selects by that animator's parameters, so the parts of a figure, each with
/// its own animator, follow the one animator that the game sets. Targets: sprite frames go to
/// the object's SpriteDrawer and UiImage; position and scale keys move the UiRect's anchored position
/// (canvas units) and scale when the object has one, else its local position (world units) and scale;
/// angle keys turn a non-UI object. A disabled animator holds its pose and time.
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private bool _entered;
    private long _enteredFrame = -1;
    private SpriteDrawer? _drawer;
    private UiImage? _image;
    private UiRect? _rect;
    private Sprite? _restDrawerSprite;
    private Sprite? _restImageSprite;
    private Vector3 _restPosition;
    private Vector2 _restAnchoredPosition;
    private Quaternion _restRotation;
    private Vector3 _restScale;
    private Vector2 _restUiScale;

    /// <summary>The state graph in priority order.</summary>
    public List<AnimationState> States { get; } = new();

    /// <summary>The state playing, or null when none is selected.</summary>
    public AnimationState? CurrentState => _current;

    public string CurrentStateName => _current?.Name ?? "";

    /// <summary>Seconds since the current state began (advanced only while enabled).</summary>
    public float StateTime { get; private set; }

    /// <summary>True when the current clip does not loop and has reached its end.</summary>
    public bool IsFinished => _current?.Clip is { Loop: false } clip && StateTime >= clip.Length;

    public AnimationState AddState(AnimationState state)
    {
        States.Add(state);
        return state;
    }

    /// <summary>
    /// The animator whose parameters this one reads instead of its own; null reads its own. Only the source's
    /// own parameters are read, not its source's, so a chain or a loop of sources never recurses.
    /// </summary>
    public Animator? ParameterSource { get; set; }

    public void SetInteger(string name, int value) => _parameters[name] = value;

    /// <summary>The parameter's value (the <see cref="ParameterSource"/>'s when there is one), 0 if it was never set.</summary>
    public int GetInteger(string name) => (ParameterSource ?? this).OwnInteger(name);

    private int OwnInteger(string name) => _parameters.TryGetValue(name, out int v) ? v : 0;

    protected internal override void OnStart() => Step(0f, Host.Clock.Frame);

    protected internal override void OnUpdate() => Step(Host.Clock.DeltaTime, Host.Clock.Frame);

    /// <summary>One step of frame <paramref name="frame"/>: re-select the state, then advance and apply the clip.</summary>
    internal void Step(float dt, long frame)
    {
        AnimationState? next = Select();
        if (!_entered || next != _current)
        {
            Enter(next);
            _enteredFrame = frame;
            return;
        }
        // A state shows its time 0 for the whole frame it began in, even when its start step and its
        // first per-frame step fall in the same frame.
        if (frame != _enteredFrame)
            StateTime += dt;
        Apply();
    }

    private AnimationState? Select()
    {
        AnimationState? fallback = null;
        List<AnimationState> states = States;
        for (int i = 0; i < states.Count; i++)
        {
            AnimationState s = states[i];
            if (s.IsDefault)
                fallback ??= s;
            else if (s.Holds(this))
                return s;
        }
        return fallback;
    }

    private void Enter(AnimationState? state)
    {
        if (_entered)
            RestoreRestPose();
        _entered = true;
        _current = state;
        StateTime = 0f;
        _drawer = Object.GetComponent<SpriteDrawer>();
        _image = Object.GetComponent<UiImage>();
        _rect = Object.GetComponent<UiRect>();
        CaptureRestPose();
        Apply();
    }

    private void CaptureRestPose()
    {
        SceneObject o = Object;
        _restDrawerSprite = _drawer?.Sprite;
        _restImageSprite = _image?.Sprite;
        _restPosition = o.LocalPosition;
        _restRotation = o.LocalRotation;
        _restScale = o.LocalScale;
        if (_rect is not null)
        {
            _restAnchoredPosition = _rect.AnchoredPosition;
            _restUiScale = _rect.Scale;
        }
    }

    // Only the channels the clip drives go back, so moves made by the game on other channels survive.
    private void RestoreRestPose()
    {
        AnimationClip? clip = _current?.Clip;
        if (clip is null)
            return;
        SceneObject o = Object;
        if (clip.HasFrames)
        {
            if (_drawer is not null)
                _drawer.Sprite = _restDrawerSprite;
            if (_image is not null)
                _image.Sprite = _restImageSprite;
        }
        if (_rect is not null)
        {
            if (clip.HasPosition)
                _rect.AnchoredPosition = _restAnchoredPosition;
            if (clip.HasScale)
                _rect.Scale = _restUiScale;
            return;
        }
        if (clip.HasPosition)
            o.LocalPosition = _restPosition;
        if (clip.HasAngle)
            o.LocalRotation = _restRotation;
        if (clip.HasScale)
            o.LocalScale = _restScale;
    }

    private void Apply()
    {
        AnimationClip? clip = _current?.Clip;
        if (clip is null)
            return;
        float t = clip.LocalTime(StateTime);
        SceneObject o = Object;
        if (clip.HasFrames)
        {
            Sprite? frame = clip.FrameAt(t);
            if (_drawer is not null)
                _drawer.Sprite = frame;
            if (_image is not null)
                _image.Sprite = frame;
        }
        if (_rect is not null)
        {
            if (clip.HasPosition)
                _rect.AnchoredPosition = _restAnchoredPosition + clip.PositionAt(t);
            if (clip.HasScale)
                _rect.Scale = _restUiScale * clip.ScaleAt(t);
            return;
        }
        if (clip.HasPosition)
        {
            Vector2 d = clip.PositionAt(t);
            o.LocalPosition = _restPosition + new Vector3(d.X, d.Y, 0f);
        }
        if (clip.HasAngle)
            o.LocalRotation = Quaternion.Normalize(_restRotation * Angles.ToRotation(clip.AngleAt(t)));
        if (clip.HasScale)
        {
            Vector2 s = clip.ScaleAt(t);
            o.LocalScale = _restScale * new Vector3(s.X, s.Y, 1f);
        }
    }
}
