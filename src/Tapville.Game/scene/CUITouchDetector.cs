namespace Tapville.Game.Scenes;

using Tapville.Engine.Hosting;
using Tapville.Engine.UI;

/// <summary>Whether the pointer is over a UI element, so that touches on buttons and overlays do not reach the scene.</summary>
public static class CUITouchDetector
{
    [ThreadStatic]
    private static List<UiElement>? _hits;

    /// <summary>Every UI element under the pointer (front-most first); the list is reused by the next call.</summary>
    public static List<UiElement> GetTouchedUIObjects(GameHost host)
    {
        _hits ??= new List<UiElement>();
        _hits.Clear();
        host.Ui.HitTest(host.Pointer.Position, _hits);
        return _hits;
    }

    public static bool IsPointerOverUi(GameHost host) => GetTouchedUIObjects(host).Count > 0;
}
