namespace Tapville.Engine.Tests.Services;

using Tapville.Engine.Services;

public sealed class ErrorLogTests
{
    [Fact]
    public void AClosedSinkOrAFailingListenerNeitherThrowsNorLosesTheLine()
    {
        var sink = new StringWriter();
        sink.Dispose();
        var log = new ErrorLog(sink);
        var heard = new List<string>();
        log.LineWritten += _ => throw new InvalidOperationException("listener");
        log.LineWritten += heard.Add;

        log.Write("first");
        log.Write("second", new FormatException("bad"));

        Assert.Equal(2, log.Lines.Count);
        Assert.Equal("first", log.Lines[0]);
        Assert.StartsWith("second: FormatException: bad", log.Lines[1]);
        Assert.Equal(log.Lines, heard);
    }
}
