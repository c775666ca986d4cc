namespace Tapville.Game.Tests.Content;

using System.Numerics;
using Tapville.Engine.Animation;
using Tapville.Engine.Audio;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;
using Tapville.Game.Flow;
using Tapville.Game.Scenes;

// Field-only doubles of the front-end controllers, registered by ShippedScenes only while the game itself
// has no class of that name, so the shipped scene files can be checked field by field before the
// controllers exist. They carry no behaviour.
#pragma warning disable SA1402, SA1649

public sealed class STitle : Component
{
    public SLoading? sLoading;
    public AudioClip? musicClip;
    public AudioChannel? buttonAudio;
    public UiRect? titleRect;
    public UiRect? buttonRect;
    public UiRect? pimboRect;
    public UiRect? moreGamesRect;
    public UiRect? moreGamesPopupRect;
    public Animator? buttonAnim;

    public void playPressed()
    {
    }

    public void showMoreGamesPopup()
    {
    }

    public void hideMoreGamesPopup()
    {
    }

    public void ratePressed()
    {
    }

    public void torviPressed()
    {
    }

    public void anselnPressed()
    {
    }
}

public sealed class SMap : Component
{
    public Vector2 touchDownPos;
    public float moveOutsideRangeThreshold = 0.2f;
    public Vector2 normalSize = Vector2.One;
    public SceneObject? nextButton;
    public SceneObject? prevButton;
    public SceneObject? greenpark;
    public SceneObject? laboratory;
    public SceneObject? museum;
    public SceneObject? planetarium;
    public SceneObject? souvenirShop;
    public SceneObject? playGround;
    public SceneObject? pimboHome;
    public SceneObject? workshop;
    public SceneObject? cave;
    public SLoading? sLoading;
    public AudioClip? musicClip;
    public AudioChannel? buttonAudio;
    public CScrollController? scrollController;

    public void mapMove(int destination)
    {
    }
}

public sealed class SSplash : Component
{
    public UiImage? logoImage;
    public bool playAnim;
}
