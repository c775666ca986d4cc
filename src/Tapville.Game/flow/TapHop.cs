namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Audio;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// A picture on a canvas that answers a tap (Pimbo on the title): <see cref="Hop"/>, bound to its button,
/// plays the sound and lifts <see cref="figure"/>, a rectangle inside the tapped one, in one hop that lands
/// where it started. Only the figure moves, so the hop never fights a slide of the tapped rectangle itself;
/// a tap during a hop starts it again from the ground.
/// </summary>
public sealed class TapHop : Component
{
    /// <summary>The rectangle that hops; its anchored position when first tapped is the ground.</summary>
    public UiRect? figure;

    /// <summary>The channel that plays the answer (a giggle).</summary>
    public AudioChannel? audioSource;

    /// <summary>Height of the hop in canvas units.</summary>
    public float height = 70f;

    /// <summary>Seconds from take-off to landing.</summary>
    public float duration = 0.4f;

    private RoutineHandle _hop;
    private Vector2 _ground;
    private bool _hasGround;

    public void Hop()
    {
        audioSource?.Play();
        if (figure is null)
            return;
        if (!_hasGround)
        {
            _ground = figure.AnchoredPosition;
            _hasGround = true;
        }
        _hop.Stop();
        _hop = StartRoutine(hop(figure));
    }

    private IEnumerator<Wait> hop(UiRect rect)
    {
        float t = 0f;
        while (true)
        {
            float p = duration > 0f ? MathF.Min(t / duration, 1f) : 1f;
            // A parabola: up fast, a moment at the top, down fast, and exactly back on the ground at the end.
            rect.AnchoredPosition = _ground + new Vector2(0f, height * 4f * p * (1f - p));
            if (p >= 1f)
                yield break;
            yield return Wait.NextFrame;
            t += Host.Clock.DeltaTime;
        }
    }
}
