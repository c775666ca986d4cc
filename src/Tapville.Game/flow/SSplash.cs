namespace Tapville.Game.Flow;

using Tapville.Engine.Drawing;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// The splash scene's controller: once the platform's own start-up splash is gone, the logo fades in over
/// a second, holds for a second, fades out over a second, and the title scene is loaded directly. The title
/// is read and its pictures made on a worker while the logo shows, so the switch at the end only builds its
/// objects: the title opens at the same moment, with the same first frame, without a stalled frame.
/// </summary>
public sealed class SSplash : Component
{
    public const string TitleScene = "Title";

    public UiImage? logoImage;
    public bool playAnim;

    protected override void OnStart() => Host.Scenes.PrepareInBackground(TitleScene);

    protected override void OnUpdate()
    {
        if (!Host.Scenes.PlatformSplashShowing && !playAnim)
        {
            StartRoutine(fadeOutLogo());
            playAnim = true;
        }
    }

    private IEnumerator<Wait> fadeOutLogo()
    {
        var clear = new Color(1f, 1f, 1f, 0f);
        var opaque = new Color(1f, 1f, 1f, 1f);
        float progress = 0f;
        while (progress < 1f)
        {
            progress += Host.Clock.DeltaTime;
            setColor(lerp(clear, opaque, progress));
            yield return Wait.NextFrame;
        }
        yield return Wait.ForSeconds(1f);
        progress = 0f;
        while (progress < 1f)
        {
            progress += Host.Clock.DeltaTime;
            setColor(lerp(opaque, clear, progress));
            yield return Wait.NextFrame;
        }
        Host.Scenes.Load(TitleScene);
    }

    private void setColor(Color c)
    {
        if (logoImage is not null)
            logoImage.Color = c;
    }

    private static Color lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
