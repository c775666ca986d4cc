namespace Tapville.Desktop.Tests.Content;

using System.Globalization;
using System.Numerics;
using Tapville.Desktop.Headless;
using Tapville.Engine.Hosting;

/// <summary>A finger on a running host, played as a replay script at 60 frames a second.</summary>
internal static class Finger
{
    public const float Dt = 1f / 60f;

    /// <summary>Down at <paramref name="from"/>, half a second's move to <paramref name="to"/>, up, then a second's wait.</summary>
    public static void Drag(GameHost host, Vector3 from, Vector3 to)
    {
        string replay = string.Format(CultureInfo.InvariantCulture, """
            [
              {{ "down": {{ "world": [{0}, {1}] }} }},
              {{ "move": {{ "world": [{2}, {3}] }}, "frames": 30 }},
              {{ "up": {{}} }},
              {{ "wait": 60 }}
            ]
            """, from.X, from.Y, to.X, to.Y);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(host))
            host.Step(Dt);
        Assert.False(player.Failed, string.Join("\n", host.Log.Lines));
    }

    /// <summary>Down and up at <paramref name="at"/> on the next two frames.</summary>
    public static void Tap(GameHost host, Vector3 at)
    {
        string replay = string.Format(CultureInfo.InvariantCulture, """[ {{ "down": {{ "world": [{0}, {1}] }} }}, {{ "up": {{}} }} ]""", at.X, at.Y);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(host))
            host.Step(Dt);
    }
}
