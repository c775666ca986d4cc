namespace Tapville.Engine.Tests.Hosting;

using Tapville.Bench;
using Tapville.Engine.Hosting;

/// <summary>The same busy room the host benchmark steps (its file is shared with the benchmarks).</summary>
public class SteadyFrameTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        GameHost host = BusyRoom.Create(walkers: 40);
        for (int f = 0; f < 120; f++)
            Frame(host, f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 120; f < 240; f++)
            Frame(host, f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(host.Log.Lines);
        Assert.True(host.Physics.ContactCount > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>One frame as the desktop drives it, with both draw lists built as the renderer builds them.</summary>
    private static void Frame(GameHost host, int frame)
    {
        BusyRoom.Frame(host, frame);
        host.Drawing.Build();
        host.Ui.BuildDrawList();
    }
}
