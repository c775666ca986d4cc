namespace Tapville.Game.Scenes;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Diagnostics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Sideways camera pan on the scene's camera object. The scene's controller decides which touches pan and
/// drives the four flags; while unlocked, the pan follows the first finger's movement (0.01 world units
/// per pixel, opposite to the finger) and after release glides on, its speed falling to zero over
/// <see cref="inertiaDuration"/>. The view stays between <see cref="maxCameraLeft"/> and <see cref="maxCameraRight"/>.
/// </summary>
public sealed class CScrollController : Component, IDumpable
{
    public bool isScrolling;
    public bool isUnlocked;
    public bool isTouchDown;
    public bool isFirstTouch;
    public bool isLastTouch;
    public float inertiaDuration = 0.95f;
    public float maxCameraLeft = -24f;
    public float maxCameraRight = 24f;

    private Vector3 scrollPosition;
    private Vector2 scrollVelocity;
    private float timeTouchPhaseEnded;
    private float velocityLimit = 1.1f;

    /// <summary>The smoothed drag velocity; only its x drives the glide.</summary>
    public Vector2 ScrollVelocity => scrollVelocity;

    public void Dump(IDictionary<string, object?> into)
    {
        into["isScrolling"] = isScrolling;
        into["isUnlocked"] = isUnlocked;
        into["isTouchDown"] = isTouchDown;
        into["isFirstTouch"] = isFirstTouch;
        into["isLastTouch"] = isLastTouch;
        into["scrollVelocity"] = scrollVelocity;
    }

    protected override void OnUpdate()
    {
        if (isUnlocked && !CGovernor.blockUserInput)
            isScrolling = ScrollController(isTouchDown);
    }

    /// <summary>One pan step: a drag step while the finger is down, a glide step after it lifted.</summary>
    public bool ScrollController(bool touchDown)
    {
        float dt = Host.Clock.DeltaTime;
        scrollPosition = Object.Position;
        if (!touchDown)
        {
            if (isLastTouch)
            {
                timeTouchPhaseEnded = Host.Clock.Time;
                isScrolling = false;
                isLastTouch = false;
            }
            if (scrollVelocity.X == 0f)
            {
                isUnlocked = false;
                return false;
            }
            float t = (Host.Clock.Time - timeTouchPhaseEnded) / inertiaDuration;
            float v = scrollVelocity.X + (0f - scrollVelocity.X) * Math.Clamp(t, 0f, 1f);
            scrollPosition.X += v * dt;
            if (t >= 1f)
                scrollVelocity = Vector2.Zero;
            Object.Position = ClampToEdge(new Vector2(scrollPosition.X, scrollPosition.Y));
            return false;
        }
        if (isFirstTouch)
        {
            scrollVelocity = Vector2.Zero;
            isFirstTouch = false;
            Vector3 here = Object.Position;
            Object.Position = ClampToEdge(new Vector2(here.X, here.Y));
            return false;
        }

        Vector2 delta = Host.Pointer.Delta;
        float tau = Host.Pointer.DeltaTime;
        float f = dt / tau;
        if (!float.IsFinite(f))
            f = 1f;
        Vector3 cam = Object.Position;
        scrollPosition = new Vector3(cam.X + -delta.X * f * 0.01f, cam.Y + -delta.Y * f * 0.01f, cam.Z);
        Vector2 w = -delta / tau * dt * 0.2f;
        scrollVelocity = w * 0.8f + scrollVelocity * 0.2f;
        if (!float.IsFinite(scrollVelocity.X))
            scrollVelocity.X = 0f;
        Object.Position = ClampToEdge(new Vector2(scrollPosition.X, scrollPosition.Y));
        return MathF.Abs(w.X) > velocityLimit || MathF.Abs(w.Y) > velocityLimit;
    }

    /// <summary>The camera position for a wanted x: clamped so the view stays inside the limits; y and z unchanged.</summary>
    public Vector3 ClampToEdge(Vector2 p)
    {
        Camera? main = Host.Cameras.Main;
        float halfHeight = main?.HalfHeight ?? 3.6f;
        float aspect = main?.Aspect ?? Host.Screen.Aspect;
        float h = halfHeight * 2f * aspect * 0.5f;
        float lo = maxCameraLeft + h;
        float hi = maxCameraRight - h;
        float x = p.X < lo ? lo : p.X > hi ? hi : p.X;
        Vector3 cam = Object.Position;
        return new Vector3(x, cam.Y, cam.Z);
    }
}
