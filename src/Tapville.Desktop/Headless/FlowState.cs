namespace Tapville.Desktop.Headless;

using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Flow;

/// <summary>The scene flow as dump entries: the game record, the loading overlay's cover and the grown-up check.</summary>
internal static class FlowState
{
    /// <summary>The game record's fields, or null before the run-wide objects exist.</summary>
    public static SortedDictionary<string, object?>? GameRecord()
    {
        SGame? game = SGame.instance;
        if (game is null)
            return null;
        var m = DumpWriter.Map();
        m["destinationScene"] = game.destinationScene;
        m["mapNumber"] = game.mapNumber;
        m["loadingIconNo"] = game.loadingIconNo;
        return m;
    }

    /// <summary>How opaque the active scene's loading overlay is (0 uncovered, 1 covered), or null without one.</summary>
    public static object? FadeOpacity(GameHost host)
    {
        var overlays = new List<SLoading>();
        host.World.FindComponents(overlays, includeInactive: true);
        foreach (SLoading loading in overlays)
        {
            if (loading.loadingCanvasGroup is { } group)
                return group.Alpha;
        }
        return null;
    }

    /// <summary>The grown-up check that is showing, with its question, or null when none is.</summary>
    public static SortedDictionary<string, object?>? GrownUpCheck(GameHost host)
    {
        var checks = new List<GrownUpCheck>();
        host.World.FindComponents(checks, includeInactive: true);
        foreach (GrownUpCheck check in checks)
        {
            if (!check.IsOpen)
                continue;
            var m = DumpWriter.Map();
            m["path"] = check.Object.Path;
            m["question"] = $"{check.FirstFactor} × {check.SecondFactor}";
            m["answer"] = check.Answer;
            return m;
        }
        return null;
    }
}
