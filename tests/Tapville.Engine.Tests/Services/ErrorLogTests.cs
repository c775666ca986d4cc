/*
 * Checks that ErrorLog keeps recording when its sink or a listener throws, and that it holds a
 * bounded window of recent lines. The tests write through Write, then compare Lines, the counters
 * and the sink's text.
 */
namespace Tapville.Engine.Tests.Services;

using Tapville.Engine.Services;

public sealed class ErrorLogTests
{
    [Fact]
    public void AClosedSinkOrAFailingListenerNeitherThrowsNorLosesTheLine()
    {
        var sink = new StringWriter();
        // Writing to a disposed StringWriter throws, which makes this a failing sink.
        sink.Dispose();
        var log = new ErrorLog(sink);
        var heard = new List<string>();
        // Subscribed ahead of heard.Add: a plain multicast call would stop at this exception,
        // leaving heard empty.
        log.LineWritten += _ => throw new InvalidOperationException("listener");
        log.LineWritten += heard.Add;

        log.Write("first");
        log.Write("second", new FormatException("bad"));

        Assert.Equal(2, log.Lines.Count);
        Assert.Equal("first", log.Lines[0]);
        Assert.StartsWith("second: FormatException: bad", log.Lines[1]);
        Assert.Equal(log.Lines, heard);
    }

    [Fact]
    public void OnlyTheLatestLinesAreKeptAndCountedWhileTheSinkGetsEveryOne()
    {
        var sink = new StringWriter();
        var log = new ErrorLog(sink);
        for (int i = 0; i < 2500; i++)
            log.Write("line " + i);

        Assert.Equal(ErrorLog.DefaultCapacity, log.Lines.Count);
        Assert.Equal("line 1500", log.Lines[0]);
        Assert.Equal("line 2499", log.Lines[^1]);
        Assert.Equal(Enumerable.Range(1500, 1000).Select(i => "line " + i), log.Lines);
        // 2500 written less the 1000 kept gives 1500 dropped.
        Assert.Equal(1500, log.Dropped);
        Assert.Equal(2500, log.Written);
        Assert.Equal(2500, sink.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);

        log.Clear();
        log.Write("again");
        Assert.Equal(["again"], log.Lines);
        Assert.Equal(0, log.Dropped);
    }
}
