namespace Tapville.Desktop.Tests.Buildings;

using System.Globalization;
using Tapville.Desktop.Headless;
using Tapville.Desktop.Tests.Content;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// The Planetarium busy while nobody touches it: night in the dome, its window twinkling, and the radio's notes
/// rising run on frames that allocate nothing.
/// </summary>
[Collection(ShippedSceneTests.Statics)]
public sealed class PlanetariumFrameTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_busy_room_steps_without_allocating()
    {
        using var shipped = new ShippedScenes();
        CDataKeeper keeper = CDataKeeper.instance ?? throw new Xunit.Sdk.XunitException("no data keeper");
        keeper.csvName = "Planetarium";
        keeper.loadObjectData();
        shipped.Host.Scenes.Load("Planetarium");
        shipped.Host.Run(30, Dt);

        // Dial twice (dusk, night) and the radio; their one-off work (turns, queued actions) is over
        // after five seconds, and what goes on from then is steady.
        foreach ((float x, float y) in new[] { (3.5f, 1.45f), (3.5f, 1.45f), (5.0f, -1.65f) })
        {
            Tap(shipped, x, y);
            shipped.Host.Run(10, Dt);
        }
        shipped.Host.Run(300, Dt);
        Scene room = shipped.Host.World.ActiveScene!;
        Assert.Equal((2, 1), (room.Find("Dial")!.GetComponent<CObjectViewer>()!.state, room.Find("Radio")!.GetComponent<CObjectViewer>()!.state));

        long before = GC.GetAllocatedBytesForCurrentThread();
        shipped.Host.Run(90, Dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(shipped.Host.Log.Lines);
    }

    private static void Tap(ShippedScenes shipped, float x, float y)
    {
        string replay = string.Format(CultureInfo.InvariantCulture, """[ {{ "down": {{ "world": [{0}, {1}] }} }}, {{ "up": {{}} }} ]""", x, y);
        var player = new ReplayPlayer(ReplayScript.Parse(replay), _ => { });
        while (player.FeedNextFrame(shipped.Host))
            shipped.Host.Step(Dt);
    }
}
