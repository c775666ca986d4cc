/*
 * Feeds SceneJsonParser raw UTF-8 bytes that it must refuse, and checks the reported line number
 * and message, plus the time a very large object takes.
 */
namespace Tapville.Engine.Tests.Content;

using System.Diagnostics;
using System.Text;
using Tapville.Engine.Content;

public sealed class SceneJsonParserTests
{
    [Fact]
    public void A_repeated_key_among_two_hundred_thousand_is_found_in_one_pass()
    {
        var json = new StringBuilder("{\n");
        for (int i = 0; i < 200_000; i++)
            json.Append("\"k").Append(i).Append("\": 1,\n");
        json.Append("\"k7\": 2\n}");
        byte[] utf8 = Encoding.UTF8.GetBytes(json.ToString());

        var clock = Stopwatch.StartNew();
        bool parsed = SceneJsonParser.TryParse(utf8, out _, out int line, out string error);

        Assert.False(parsed);
        Assert.Equal((200_002, "key \"k7\" appears twice in one object (first on line 9)"), (line, error));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 })]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public void Text_that_is_not_utf8_is_an_error_on_its_line(byte[] bad)
    {
        byte[] utf8 = [.. "{\n  \"objects\": [],\n  \"name\": \""u8, .. bad, .. "\"\n}"u8];

        bool parsed = SceneJsonParser.TryParse(utf8, out _, out int line, out string error);

        Assert.False(parsed);
        Assert.Equal(3, line);
        Assert.Contains("UTF-8", error);
    }
}
