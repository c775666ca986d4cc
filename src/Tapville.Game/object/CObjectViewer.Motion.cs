namespace Tapville.Game.Objects;

using System.Numerics;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Scenes;

/// <summary>
/// Motion actions: tweened turns and scaling, glides along one axis, single-step moves and turns,
/// teleports of the object and the camera, the camera shake and the floating bob. Tweens add rate × frame
/// time to their factor each step (the first step runs inside the action) and finish at the first
/// resumption that finds the factor at 1 or more, so the last frame shows the exact target.
/// </summary>
public sealed partial class CObjectViewer
{
    public void rotate(float rotation)
    {
        if (queued(nameof(rotate), rotation))
            return;
        rotateRoutine.Stop();
        rotateRoutine = startTracked(rotateEnum(Angles.ToRotation(rotation), byRoutine: false));
    }

    /// <summary>Turns by <paramref name="rotation"/> degrees from the current world angle, the shorter way.</summary>
    public void rotateBy(float rotation)
    {
        if (queued(nameof(rotateBy), rotation))
            return;
        rotateByRoutine.Stop();
        rotateByRoutine = startTracked(rotateEnum(Angles.ToRotation(Object.Angle + rotation), byRoutine: true));
    }

    private IEnumerator<Wait> rotateEnum(Quaternion target, bool byRoutine)
    {
        Quaternion start = Object.Rotation;
        float factor = 0f;
        while (true)
        {
            factor += rotateSpeed * Host.Clock.DeltaTime;
            // Interpolation is not exact at 1, so the final step writes the target itself.
            Object.Rotation = factor >= 1f ? target : Angles.Nlerp(start, target, factor);
            yield return Wait.NextFrame;
            if (factor >= 1f)
            {
                if (byRoutine)
                    rotateByRoutine = default;
                else
                    rotateRoutine = default;
                yield break;
            }
        }
    }

    /// <summary>One counter-clockwise step of <see cref="rotateOnceSpeed"/> degrees, whatever the frame time.</summary>
    public void rotateLeft()
    {
        if (queued(nameof(rotateLeft)))
            return;
        if (!hasRotateBoundary)
        {
            Object.LocalRotation = Angles.ToRotation(Object.LocalAngle + rotateOnceSpeed);
            return;
        }
        Quaternion q = canonical(Object.Rotation);
        if (q.Z < halfAngleSine(rotateBoundaryMax))
            q.Z += halfAngleSine(rotateOnceSpeed);
        Object.Rotation = Quaternion.Normalize(q);
    }

    /// <summary>One clockwise step; the mirror image of <see cref="rotateLeft"/>.</summary>
    public void rotateRight()
    {
        if (queued(nameof(rotateRight)))
            return;
        if (!hasRotateBoundary)
        {
            Object.LocalRotation = Angles.ToRotation(Object.LocalAngle - rotateOnceSpeed);
            return;
        }
        Quaternion q = canonical(Object.Rotation);
        if (q.Z > halfAngleSine(rotateBoundaryMin))
            q.Z -= halfAngleSine(rotateOnceSpeed);
        Object.Rotation = Quaternion.Normalize(q);
    }

    /// <summary>
    /// The form with w ≥ 0, whose z grows with the angle over (−180, 180). The bounded turns compare and add
    /// z directly, so the other form of the same rotation would turn them the wrong way.
    /// </summary>
    private static Quaternion canonical(Quaternion q) => q.W < 0f ? Quaternion.Negate(q) : q;

    /// <summary>The z component of the unit quaternion of a turn by <paramref name="degrees"/>.</summary>
    private static float halfAngleSine(float degrees) => MathF.Sin(degrees * (MathF.PI / 360f));

    /// <summary>Tweens the local scale to (scale, scale, z); a target of 0 also deactivates the object 5 s later.</summary>
    public void scale(float scale)
    {
        if (queued(nameof(scale), scale))
            return;
        scaleRoutine.Stop();
        scaleRoutine = startTracked(scaleEnum(scale));
    }

    private IEnumerator<Wait> scaleEnum(float scale)
    {
        Vector3 start = Object.LocalScale;
        var target = new Vector3(scale, scale, start.Z);
        float factor = 0f;
        while (true)
        {
            factor += scaleSpeed * Host.Clock.DeltaTime;
            Object.LocalScale = Vector3.Lerp(start, target, Math.Clamp(factor, 0f, 1f));
            yield return Wait.NextFrame;
            if (factor >= 1f)
                break;
        }
        if (scale != 0f)
        {
            scaleRoutine = default;
            yield break;
        }
        yield return Wait.ForSeconds(5f);
        // Deactivating ends this routine, so the handle is cleared first.
        scaleRoutine = default;
        Object.SetActive(false);
    }

    public void shiftX(float distance)
    {
        if (queued(nameof(shiftX), distance))
            return;
        shiftRoutine.Stop();
        shiftRoutine = StartRoutine(shiftEnum(distance, alongY: false));
    }

    /// <summary>Glides along local y; shares <see cref="shiftRoutine"/> with <see cref="shiftX"/>, so each replaces the other.</summary>
    public void shiftY(float distance)
    {
        if (queued(nameof(shiftY), distance))
            return;
        shiftRoutine.Stop();
        shiftRoutine = StartRoutine(shiftEnum(distance, alongY: true));
    }

    /// <summary>The shift glide; it leaves <see cref="shiftRoutine"/> set when it finishes.</summary>
    private IEnumerator<Wait> shiftEnum(float distance, bool alongY)
    {
        SceneObject o = Object;
        float target = (alongY ? o.LocalPosition.Y : o.LocalPosition.X) + distance;
        while (true)
        {
            Vector3 p = o.LocalPosition;
            float current = alongY ? p.Y : p.X;
            if (MathF.Abs(current - target) <= 0.01f)
                yield break;
            Vector3 goal = alongY ? new Vector3(p.X, target, p.Z) : new Vector3(target, p.Y, p.Z);
            o.LocalPosition = moveTowards(p, goal, shiftSpeed * Host.Clock.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    // The move actions test their bound before the step and do not clamp it, so the object can end up to
    // one step beyond the bound; it then moves no further that way.

    public void moveUp()
    {
        if (queued(nameof(moveUp)))
            return;
        Vector3 p = Object.LocalPosition;
        if (hasMoveBoundary && p.Y >= moveBoundaryYMax)
            return;
        Object.LocalPosition = p with { Y = p.Y + moveSpeed * Host.Clock.DeltaTime };
    }

    public void moveDown()
    {
        if (queued(nameof(moveDown)))
            return;
        Vector3 p = Object.LocalPosition;
        if (hasMoveBoundary && p.Y <= moveBoundaryYMin)
            return;
        Object.LocalPosition = p with { Y = p.Y - moveSpeed * Host.Clock.DeltaTime };
    }

    public void moveLeft()
    {
        if (queued(nameof(moveLeft)))
            return;
        Vector3 p = Object.LocalPosition;
        if (hasMoveBoundary && p.X <= moveBoundaryXMin)
            return;
        Object.LocalPosition = p with { X = p.X - moveSpeed * Host.Clock.DeltaTime };
    }

    public void moveRight()
    {
        if (queued(nameof(moveRight)))
            return;
        Vector3 p = Object.LocalPosition;
        if (hasMoveBoundary && p.X >= moveBoundaryXMax)
            return;
        Object.LocalPosition = p with { X = p.X + moveSpeed * Host.Clock.DeltaTime };
    }

    /// <summary>Jumps to a local point, keeps the depth, and re-sorts the subtree's drawers for the new height.</summary>
    public void teleport(int position)
    {
        if (queued(nameof(teleport), position))
            return;
        if (!hasIndex(teleportPosition, position, nameof(teleportPosition), nameof(teleport)))
            return;
        Vector2 to = teleportPosition[position];
        Object.LocalPosition = new Vector3(to.X, to.Y, Object.LocalPosition.Z);
        for (int i = 0; i < objectSorters.Count; i++)
            objectSorters[i].sortSprite();
    }

    /// <summary>Puts the main camera at a local point, keeping its depth and the view within its pan limits; the pan and a running shake are not told.</summary>
    public void teleportCamera(int position)
    {
        if (queued(nameof(teleportCamera), position))
            return;
        if (!hasIndex(cameraTeleportPosition, position, nameof(cameraTeleportPosition), nameof(teleportCamera)))
            return;
        SceneObject? cam = Host.Cameras.Main?.Object;
        if (cam is null)
        {
            Host.Log.Write($"{nameof(teleportCamera)} on {guid} ({Object.Path}): no main camera; ignored");
            return;
        }
        Vector2 to = cameraTeleportPosition[position];
        cam.LocalPosition = new Vector3(to.X, to.Y, cam.LocalPosition.Z);
        // A place chosen for one window shape can lie past the room's edge in a wider one: keep the view inside, as a pan does.
        if (cam.GetComponent<CScrollController>() is { } scroll)
            cam.LocalPosition = scroll.ClampToEdge(to);
    }

    /// <summary>
    /// Starts (or restarts) a camera shake of radius <paramref name="strength"/> around the camera's current
    /// place. Acts at once even while delayed; the per-frame update runs the shake.
    /// </summary>
    public void cameraVibrate(float strength)
    {
        cameraVibration = true;
        cameraVibrateStrength = strength;
        cameraVibrateTime = cameraVibrateDuration;
        SceneObject? cam = Host.Cameras.Main?.Object;
        if (cam is not null)
            cameraPos = cam.LocalPosition;
    }

    /// <summary>Bobs the object: up for <see cref="floatIterationCount"/> frames, down as many, and so on.</summary>
    public void playFloatAnimation()
    {
        if (queued(nameof(playFloatAnimation)))
            return;
        floatRoutine.Stop();
        floatRoutine = default;
        floatRoutine = StartRoutine(floatEnum());
    }

    private IEnumerator<Wait> floatEnum()
    {
        floatAnimation = true;
        int counter = floatIterationCount;
        bool up = true;
        SceneObject o = Object;
        while (floatAnimation)
        {
            Vector3 p = o.Position;
            float dy = floatSpeed * Host.Clock.DeltaTime;
            // The bob also puts the object at world depth 0.
            o.Position = new Vector3(p.X, up ? p.Y + dy : p.Y - dy, 0f);
            counter--;
            if (counter <= 0)
            {
                counter = floatIterationCount;
                up = !up;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Ends the bob where it is; the object makes no further step.</summary>
    public void stopFloatAnimation()
    {
        if (queued(nameof(stopFloatAnimation)))
            return;
        floatAnimation = false;
        // Ended here too: a playFloatAnimation later in this frame sets the flag again, and the old routine
        // would then bob on beside the new one.
        floatRoutine.Stop();
        floatRoutine = default;
    }

    /// <summary>
    /// Starts a routine whose own last step clears its handle: a routine that already finished inside its
    /// first step leaves the handle empty rather than naming a dead routine.
    /// </summary>
    private RoutineHandle startTracked(IEnumerator<Wait> routine)
    {
        RoutineHandle h = StartRoutine(routine);
        return h.IsRunning ? h : default;
    }

    private static Vector3 moveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float length = d.Length();
        if (length <= maxDistance || length == 0f)
            return target;
        return current + d / length * maxDistance;
    }
}
