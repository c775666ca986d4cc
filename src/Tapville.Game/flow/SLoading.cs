namespace Tapville.Game.Flow;

using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Routines;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// The loading overlay of a scene. The fade-in covers the screen with a picture and then switches scenes:
/// it stops the music when due, reloads the object table for a building and loads the destination in the
/// background. The fade-out uncovers a scene that has just started.
/// </summary>
public sealed class SLoading : Component
{
    /// <summary>The nine building scenes, in building order; the index is also the loading picture's.</summary>
    public static readonly string[] BuildingScenes =
    [
        "Greenpark", "laboratorium", "Museum", "Planetarium", "Souvenir Shop", "PlayGround", "Pimbo Home", "Workshop", "Cave",
    ];

    public Camera? loadingCamera;
    public UiHitTest? loadingGraphicRaycaster;
    public FadeGroup? loadingCanvasGroup;
    public UiImage? loadingIcon;
    [UiPicture]
    public Sprite?[] loadingSprite = [];
    public bool fadedOut;

    /// <summary>The building number (0-based picture index) of a scene name, or -1 when it is no building.</summary>
    public static int buildingIndex(string sceneName) => Array.IndexOf(BuildingScenes, sceneName);

    /// <summary>Covers the screen, then switches to <paramref name="destination"/>.</summary>
    public void fadeIn(string destination, float speed)
    {
        SGame? game = SGame.instance;
        if (game is not null)
            game.destinationScene = destination;
        int building = buildingIndex(destination);
        if (building >= 0)
        {
            showPicture(building);
        }
        else
        {
            int pick = Host.Random.Below(loadingSprite.Length);
            if (game is not null)
                game.loadingIconNo = pick;
            showPicture(pick);
        }
        StartRoutine(fadeInRoutine(destination, speed));
    }

    /// <summary>Uncovers the scene that has just started, showing the picture its fade-in showed.</summary>
    public void fadeOut(float speed)
    {
        string destination = SGame.instance?.destinationScene ?? "";
        int building = buildingIndex(destination);
        showPicture(building >= 0 ? building : SGame.instance?.loadingIconNo ?? 0);
        StartRoutine(fadeOutRoutine(speed));
    }

    private void showPicture(int index)
    {
        if (loadingIcon is null || index < 0 || index >= loadingSprite.Length)
            return;
        loadingIcon.Sprite = loadingSprite[index];
        loadingIcon.SetNativeSize();
    }

    private void switchOverlay(bool on)
    {
        if (loadingCamera is not null)
            loadingCamera.Enabled = on;
        if (loadingGraphicRaycaster is not null)
            loadingGraphicRaycaster.Enabled = on;
    }

    private void setOpacity(float a)
    {
        if (loadingCanvasGroup is not null)
            loadingCanvasGroup.Alpha = a;
    }

    private IEnumerator<Wait> fadeInRoutine(string destination, float speed)
    {
        float progress = 0f;
        switchOverlay(true);
        while (progress < 1f)
        {
            progress += speed * Host.Clock.DeltaTime;
            setOpacity(Math.Clamp(progress, 0f, 1f));
            yield return Wait.NextFrame;
        }
        if (buildingIndex(destination) >= 0)
        {
            CMusicController.instance?.stopAll();
            CDataKeeper? keeper = CDataKeeper.instance;
            if (keeper is not null)
            {
                keeper.csvName = destination;
                keeper.loadObjectData();
            }
        }
        else if (Host.Scenes.ActiveSceneName != "Title")
        {
            CMusicController.instance?.stopAll();
        }
        pendingDestination = destination;
        Host.Scenes.LoadFailed -= onLoadFailed;
        Host.Scenes.LoadFailed += onLoadFailed;
        Host.Scenes.LoadInBackground(destination);
    }

    private string? pendingDestination;

    /// <summary>
    /// A destination without a scene leaves the child in the scene they are in: the overlay fades back out
    /// instead of staying opaque over everything.
    /// </summary>
    private void onLoadFailed(string scene, string reason)
    {
        if (!IsAttached || Object.IsDestroyed || scene != pendingDestination)
            return;
        Host.Scenes.LoadFailed -= onLoadFailed;
        pendingDestination = null;
        if (SGame.instance is not null)
            SGame.instance.destinationScene = Host.Scenes.ActiveSceneName;
        StartRoutine(fadeOutRoutine(5f));
    }

    protected override void OnDestroyed()
    {
        if (pendingDestination is not null)
            Host.Scenes.LoadFailed -= onLoadFailed;
    }

    private IEnumerator<Wait> fadeOutRoutine(float speed)
    {
        float progress = 0f;
        switchOverlay(true);
        while (progress < 1f)
        {
            progress += speed * Host.Clock.DeltaTime;
            setOpacity(1f - Math.Clamp(progress, 0f, 1f));
            yield return Wait.NextFrame;
        }
        switchOverlay(false);
        fadedOut = true;
    }
}
