/*
 * Runs the title screen from its entrance animations to the button presses that leave it. OnCreate
 * makes sure the grown-up check and the volume panel exist; OnStart then starts the music and
 * three slides side by side, and the title's slide starts the play button's growth when it ends.
 * The slides and scalings are nested iterators whose waits the outer routines pass on one by one.
 * Store buttons go through askThenOpen, which hands the link to the check as a callback.
 */
namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;
using Tapville.Game.Objects;

/// <summary>
/// The title scene's controller: starts the looping title music, slides the title, the main character and
/// the more-games button into place and grows the play button in, then waits for the child. The store
/// links (rate, the two sibling games) open only after a grown-up has passed the check.
/// </summary>
public sealed class STitle : Component
{
    public const string MapScene = "Map";

    /// <summary>
    /// The popup travels 275 units down to show, from Y 140 to -135, and the same way back to hide.
    /// </summary>
    public static readonly Vector2 PopupHidden = new(-282f, 140f);
    public static readonly Vector2 PopupShown = new(-282f, -135f);

    public SLoading? sLoading;
    public AudioClip? musicClip;
    public AudioChannel? buttonAudio;
    public UiRect? titleRect;
    public UiRect? buttonRect;
    public UiRect? pimboRect;
    public UiRect? moreGamesRect;
    public UiRect? moreGamesPopupRect;
    public Animator? buttonAnim;

    /// <summary>The check that guards the store links and the grown-ups' panel; made at creation when the scene sets none.</summary>
    public GrownUpCheck? grownUpCheck;

    /// <summary>The grown-ups' volume panel; made at creation when the scene sets none.</summary>
    public GrownUpsPanel? grownUpsPanel;

    /// <summary>
    /// One quarter-second wait shared by the three opening slides, so they set off together.
    /// </summary>
    private readonly Wait wait025f = Wait.ForSeconds(0.25f);

    /// <summary>
    /// The check is made before the panel because the panel is handed it at construction.
    /// </summary>
    protected override void OnCreate()
    {
        if (grownUpCheck is null)
        {
            var o = new SceneObject("GrownUpCheck");
            grownUpCheck = o.AddComponent(new GrownUpCheck());
            Object.AddChild(o);
        }
        if (grownUpsPanel is null)
        {
            var o = new SceneObject("GrownUpsPanel");
            grownUpsPanel = o.AddComponent(new GrownUpsPanel { check = grownUpCheck });
            Object.AddChild(o);
        }
        else
        {
            // A panel that came with its own check keeps it; only a missing one is filled in.
            grownUpsPanel.check ??= grownUpCheck;
        }
    }

    protected override void OnStart()
    {
        AudioChannel?[]? audios = CMusicController.instance?.audios;
        if (audios is { Length: > 0 } && audios[0] is { } first)
        {
            // Clip and loop are set before Play, and the music starts from here each time the
            // title starts, without comparing clips.
            first.Loop = true;
            first.Clip = musicClip;
            first.Play();
        }
        StartRoutine(titleAnimation());
        StartRoutine(moreGamesAnimation());
        StartRoutine(pimboAnimation());
    }

    public void playPressed()
    {
        sLoading?.fadeIn(MapScene, 5);
        buttonAudio?.Play();
    }

    /// <summary>
    /// Both popup slides run between the two fixed positions and do not read where the popup
    /// currently stands.
    /// </summary>
    public void showMoreGamesPopup() => StartRoutine(showMoreGamesPopupAnimation());

    public void hideMoreGamesPopup() => StartRoutine(hideMoreGamesPopupAnimation());

    public void ratePressed() => askThenOpen(FrontEndSettings.Current.RateAddress);

    public void torviPressed() => askThenOpen(FrontEndSettings.Current.TorviAddress);

    public void anselnPressed() => askThenOpen(FrontEndSettings.Current.AnselnAddress);

    /// <summary>
    /// Without a check nothing opens, so a missing guard closes the links instead of bypassing it.
    /// StoreLink.Open runs only if the check calls back, and it still refuses an address that is
    /// not https.
    /// </summary>
    private void askThenOpen(string address)
    {
        if (grownUpCheck is null)
            return;
        grownUpCheck.Open(() => StoreLink.Open(Host, address));
    }

    /// <summary>
    /// Drops from 539 to 159 in about 0.2 seconds, 23 units past its resting place, then settles up
    /// to 182 in about 0.1.
    /// </summary>
    private IEnumerator<Wait> titleAnimation()
    {
        yield return wait025f;
        foreach (Wait w in moveRect(titleRect, new(-238f, 539f), new(-238f, 159f), 5f))
            yield return w;
        foreach (Wait w in moveRect(titleRect, new(-238f, 159f), new(-238f, 182f), 10f))
            yield return w;
        // Started here and not in OnStart, so the play button appears only once the title has
        // landed.
        StartRoutine(buttonAnimation());
    }

    /// <summary>
    /// The title's bounce turned upside down: rises to -165, then sinks back 23 units to -188.
    /// </summary>
    private IEnumerator<Wait> pimboAnimation()
    {
        yield return wait025f;
        foreach (Wait w in moveRect(pimboRect, new(265f, -579f), new(265f, -165f), 5f))
            yield return w;
        foreach (Wait w in moveRect(pimboRect, new(265f, -165f), new(265f, -188f), 10f))
            yield return w;
    }

    private IEnumerator<Wait> moreGamesAnimation()
    {
        yield return wait025f;
        foreach (Wait w in moveRect(moreGamesRect, new(-94f, 72f), new(-94f, -66f), 5f))
            yield return w;
    }

    /// <summary>
    /// Grows from nothing to full size, then shrinks to 0.8, each in about 0.2 seconds.
    /// </summary>
    private IEnumerator<Wait> buttonAnimation()
    {
        foreach (Wait w in scaleRect(buttonRect, Vector2.Zero, Vector2.One, 5f))
            yield return w;
        foreach (Wait w in scaleRect(buttonRect, Vector2.One, new(0.8f, 0.8f), 5f))
            yield return w;
        // Enabled last, when this routine has finished writing the button's scale.
        if (buttonAnim is not null)
            buttonAnim.Enabled = true;
    }

    private IEnumerator<Wait> showMoreGamesPopupAnimation() => moveRect(moreGamesPopupRect, PopupHidden, PopupShown, 5f).GetEnumerator();

    private IEnumerator<Wait> hideMoreGamesPopupAnimation() => moveRect(moreGamesPopupRect, PopupShown, PopupHidden, 5f).GetEnumerator();

    /// <summary>One phase: each step advances the progress, then places the rectangle; ends a step after reaching 1.</summary>
    private IEnumerable<Wait> moveRect(UiRect? rect, Vector2 from, Vector2 to, float rate)
    {
        // Progress runs from 0 to 1 in 1 / rate seconds: at rate 5 and 0.016 second frames each
        // step adds 0.08, so the 13th reaches 1.04 and is clamped to the exact end. A null
        // rectangle still uses up the time, so whatever follows in the routine keeps its timing.
        float progress = 0f;
        while (progress < 1f)
        {
            progress += rate * Host.Clock.DeltaTime;
            if (rect is not null)
                rect.AnchoredPosition = Vector2.Lerp(from, to, Math.Clamp(progress, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Steps like moveRect but writes the scale; the clamp makes the last step land exactly on the
    /// target.
    /// </summary>
    private IEnumerable<Wait> scaleRect(UiRect? rect, Vector2 from, Vector2 to, float rate)
    {
        float progress = 0f;
        while (progress < 1f)
        {
            progress += rate * Host.Clock.DeltaTime;
            if (rect is not null)
                rect.Scale = Vector2.Lerp(from, to, Math.Clamp(progress, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }
}
