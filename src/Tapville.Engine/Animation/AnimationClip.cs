namespace Tapville.Engine.Animation;

using System.Numerics;
using Tapville.Engine.Drawing;

/// <summary>
/// What a state plays: sprite frames shown one after another, and position, angle and scale keyframes
/// interpolated linearly. Keyframes are relative to the rest pose taken when the state begins: position
/// and angle are added to it, scale multiplies it. Between keys the value is interpolated; before the
/// first and after the last the nearest key holds. A looping clip wraps at <see cref="Length"/>; one that
/// does not loop holds its last values.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<SpriteFrame> _frames = new();
    private readonly List<Keyframe> _positionKeys = new();
    private readonly List<AngleKeyframe> _angleKeys = new();
    private readonly List<Keyframe> _scaleKeys = new();
    private float _framesLength;
    private float _keysLength;

    public AnimationClip(string name = "", bool loop = true)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; set; }

    public bool Loop { get; set; }

    public IReadOnlyList<SpriteFrame> Frames => _frames;

    public IReadOnlyList<Keyframe> PositionKeys => _positionKeys;

    public IReadOnlyList<AngleKeyframe> AngleKeys => _angleKeys;

    public IReadOnlyList<Keyframe> ScaleKeys => _scaleKeys;

    /// <summary>Seconds: the longer of the frames' total duration and the last keyframe's time.</summary>
    public float Length => MathF.Max(_framesLength, _keysLength);

    public bool HasFrames => _frames.Count > 0;

    public bool HasPosition => _positionKeys.Count > 0;

    public bool HasAngle => _angleKeys.Count > 0;

    public bool HasScale => _scaleKeys.Count > 0;

    /// <summary>Appends a frame; a negative duration counts as zero (a frame never shown).</summary>
    public AnimationClip AddFrame(Sprite sprite, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        duration = MathF.Max(0f, duration);
        _frames.Add(new SpriteFrame(sprite, duration));
        _framesLength += duration;
        return this;
    }

    /// <summary>Adds a position offset key (world units, or canvas units on a UI object).</summary>
    public AnimationClip AddPositionKey(float time, Vector2 offset)
    {
        Insert(_positionKeys, new Keyframe(time, offset), static k => k.Time);
        NoteKeyTime(time);
        return this;
    }

    /// <summary>Adds an angle offset key in degrees; UI objects have no angle and ignore these.</summary>
    public AnimationClip AddAngleKey(float time, float degrees)
    {
        Insert(_angleKeys, new AngleKeyframe(time, degrees), static k => k.Time);
        NoteKeyTime(time);
        return this;
    }

    /// <summary>Adds a scale factor key; (1, 1) is the rest size.</summary>
    public AnimationClip AddScaleKey(float time, Vector2 factor)
    {
        Insert(_scaleKeys, new Keyframe(time, factor), static k => k.Time);
        NoteKeyTime(time);
        return this;
    }

    private void NoteKeyTime(float time) => _keysLength = MathF.Max(_keysLength, time);

    // Keeps keys sorted by time; a key equal in time to others goes after them.
    private static void Insert<T>(List<T> keys, T key, Func<T, float> timeOf)
    {
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > timeOf(key))
            i--;
        keys.Insert(i, key);
    }

    /// <summary>The clip time for a time since the state began: wrapped when looping, else held at the end.</summary>
    public float LocalTime(float stateTime)
    {
        float length = Length;
        if (length <= 0f || stateTime <= 0f)
            return 0f;
        if (!Loop)
            return MathF.Min(stateTime, length);
        float t = stateTime % length;
        return t < 0f ? t + length : t;
    }

    /// <summary>The frame shown at a clip time, or null without frames; after the last frame it holds.</summary>
    public Sprite? FrameAt(float time)
    {
        if (_frames.Count == 0)
            return null;
        float end = 0f;
        for (int i = 0; i < _frames.Count; i++)
        {
            end += _frames[i].Duration;
            if (time < end)
                return _frames[i].Sprite;
        }
        return _frames[^1].Sprite;
    }

    public Vector2 PositionAt(float time) => Sample(_positionKeys, time, Vector2.Zero);

    public Vector2 ScaleAt(float time) => Sample(_scaleKeys, time, Vector2.One);

    public float AngleAt(float time)
    {
        List<AngleKeyframe> keys = _angleKeys;
        if (keys.Count == 0)
            return 0f;
        if (time <= keys[0].Time)
            return keys[0].Degrees;
        for (int i = 1; i < keys.Count; i++)
        {
            AngleKeyframe b = keys[i];
            if (time < b.Time)
            {
                AngleKeyframe a = keys[i - 1];
                return a.Degrees + (b.Degrees - a.Degrees) * ((time - a.Time) / (b.Time - a.Time));
            }
        }
        return keys[^1].Degrees;
    }

    private static Vector2 Sample(List<Keyframe> keys, float time, Vector2 none)
    {
        if (keys.Count == 0)
            return none;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            Keyframe b = keys[i];
            if (time < b.Time)
            {
                Keyframe a = keys[i - 1];
                return Vector2.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
            }
        }
        return keys[^1].Value;
    }
}
