/*
 * Checks that a script with a key written twice in one object is refused, whether the key sits in
 * a step or at the top level.
 */
namespace Tapville.Desktop.Tests.Replays;

using Tapville.Desktop.Headless;

public sealed class RepeatedKeyReplayTests
{
    [Theory]
    [InlineData("[ { \"wait\": 1,\n \"wait\": 2 } ]", "replay script: key \"wait\" is written twice in one object, on line 1 and line 2")]
    [InlineData("[ { \"move\": { \"world\": [1, 2] }, \"frames\": 3, \"frames\": 30 } ]", "key \"frames\" is written twice")]
    [InlineData("{ \"seed\": 1, \"steps\": [],\n\n \"seed\": 2 }", "key \"seed\" is written twice in one object, on line 1 and line 3")]
    public void A_key_written_twice_refuses_the_script_with_one_line_naming_it(string json, string message)
    {
        FormatException e = Assert.Throws<FormatException>(() => ReplayScript.Parse(json));

        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
