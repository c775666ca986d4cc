namespace Tapville.Engine.Particles;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.Services;

/// <summary>
/// Emits particles from its object's position into world space: a burst at the start of every cycle and a
/// steady rate during it, each particle flying off in the emitter's direction (within the spread), pulled
/// by gravity, and turning from the start to the end colour and size over its life.
/// </summary>
/// <remarks>
/// Stepped in the per-frame phase by the frame time, with randomness from the host's generator, so a seed
/// replays the same particles. Particles live in a pool of <see cref="MaxParticles"/> made up front; while
/// it is full, new particles are not emitted. A null <see cref="Sprite"/> draws plain squares of the
/// particle colour.
/// </remarks>
public sealed class ParticleEffect : Component
{
    // Frame times are floats; this absorbs their rounding where a cycle or a life ends.
    private const double Tolerance = 1e-5;

    private Particle[] _pool = new Particle[64];
    private int _count;
    private bool _emitting;
    private bool _burstPending;
    private double _cycleTime;
    private int _emittedThisCycle;
    private List<ParticleEffect>? _subtree;

    public Sprite? Sprite { get; set; }

    public string SortingLayer { get; set; } = "Default";

    /// <summary>Order within the sorting layer; higher draws in front.</summary>
    public int Order { get; set; }

    /// <summary>Particles emitted at the start of every cycle.</summary>
    public int Burst { get; set; }

    /// <summary>Particles per second emitted steadily during a cycle.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds of one emission cycle; a cycle of 0 or less emits its burst and ends.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start a new cycle (with its burst) each time one ends, until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>World units per second at emission.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>Up to this fraction (0 to 1) of the start speed is taken off at random.</summary>
    public float SpeedJitter { get; set; }

    /// <summary>Emission angle in degrees relative to the object's angle; 0 is along +x, 90 is up.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width in degrees of the cone around <see cref="Direction"/> that particles leave in.</summary>
    public float SpreadAngle { get; set; }

    /// <summary>Particles start at random within this radius (world units) of the object's position.</summary>
    public float EmitRadius { get; set; }

    /// <summary>World units per second squared added to each particle's velocity.</summary>
    public Vector2 Gravity { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Size in world units at emission.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Size in world units at the end of a life.</summary>
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Start each particle at a random angle instead of 0.</summary>
    public bool RandomRotation { get; set; }

    /// <summary>Degrees per second each particle turns.</summary>
    public float SpinSpeed { get; set; }

    /// <summary>Play once the object's start step comes.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Size of the particle pool; changing it keeps the live particles that fit.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int size = Math.Max(0, value);
            if (size == _pool.Length)
                return;
            Array.Resize(ref _pool, size);
            _count = Math.Min(_count, size);
        }
    }

    /// <summary>True while a cycle is emitting or any particle is alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while a cycle is emitting.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next step or stop.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    /// <summary>
    /// Starts a cycle from its beginning (its burst comes at the next step); particles already alive live
    /// on. With <paramref name="withChildren"/>, effects on active objects below this one start too.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        List<ParticleEffect> effects = CollectSubtree(includeInactive: false);
        foreach (ParticleEffect e in effects)
            e.PlaySelf();
        effects.Clear();
    }

    /// <summary>
    /// Ends emission. With <paramref name="clear"/> the live particles vanish at once; otherwise they live
    /// out their lives. With <paramref name="withChildren"/>, every effect below this one stops too,
    /// inactive ones included.
    /// </summary>
    public void Stop(bool withChildren = true, bool clear = true)
    {
        if (!withChildren)
        {
            StopSelf(clear);
            return;
        }
        List<ParticleEffect> effects = CollectSubtree(includeInactive: true);
        foreach (ParticleEffect e in effects)
            e.StopSelf(clear);
        effects.Clear();
    }

    internal override void JoinHost() => Host.Particles.Add(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            PlaySelf();
    }

    protected internal override void OnUpdate() => Step(Host.Clock.DeltaTime);

    /// <summary>Ages, moves and retires the live particles, then emits what this step of the cycle owes.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - Tolerance)
            {
                // Swap the last live particle in; the pool stays packed without shifting.
                p = _pool[--_count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += new Vector3(p.Velocity * dt, 0f);
            p.Rotation += p.Spin * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Lerp(StartColor, EndColor, t);
            i++;
        }

        if (!_emitting)
            return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit(Burst);
        }
        if (Duration <= 0f)
        {
            _emitting = false;
            return;
        }
        _cycleTime += dt;
        double cycleEnd = Math.Min(_cycleTime, Duration);
        int due = (int)Math.Floor(Rate * cycleEnd + Tolerance);
        Emit(due - _emittedThisCycle);
        _emittedThisCycle = Math.Max(_emittedThisCycle, due);
        if (_cycleTime < Duration - Tolerance)
            return;
        if (Looping)
        {
            _cycleTime = Math.Max(0d, _cycleTime - Duration);
            _emittedThisCycle = 0;
            _burstPending = true;
        }
        else
        {
            _emitting = false;
        }
    }

    private void PlaySelf()
    {
        _emitting = true;
        _burstPending = true;
        _cycleTime = 0d;
        _emittedThisCycle = 0;
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _burstPending = false;
        if (clear)
            _count = 0;
    }

    private void Emit(int n)
    {
        if (n <= 0 || Lifetime <= 0f)
            return;
        GameRandom random = Host.Random;
        Vector3 origin = Object.Position;
        float baseAngle = Direction + Object.Angle;
        for (int k = 0; k < n && _count < _pool.Length; k++)
        {
            float angle = SpreadAngle > 0f ? baseAngle + random.Range(-SpreadAngle * 0.5f, SpreadAngle * 0.5f) : baseAngle;
            float speed = SpeedJitter > 0f ? StartSpeed * (1f - random.Range(0f, Math.Clamp(SpeedJitter, 0f, 1f))) : StartSpeed;
            float radians = angle * (MathF.PI / 180f);
            Vector3 position = origin;
            if (EmitRadius > 0f)
            {
                float around = random.Range(0f, 2f * MathF.PI);
                float r = EmitRadius * MathF.Sqrt(random.Range(0f, 1f));
                position += new Vector3(MathF.Cos(around) * r, MathF.Sin(around) * r, 0f);
            }
            _pool[_count++] = new Particle
            {
                Position = position,
                Velocity = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * speed,
                Size = StartSize,
                Color = StartColor,
                Rotation = RandomRotation ? random.Range(0f, 360f) : 0f,
                Spin = SpinSpeed,
                Lifetime = Lifetime,
            };
        }
    }

    private List<ParticleEffect> CollectSubtree(bool includeInactive)
    {
        List<ParticleEffect> list = _subtree ??= new List<ParticleEffect>();
        list.Clear();
        Object.GetComponentsInSubtree(list, includeInactive);
        return list;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
