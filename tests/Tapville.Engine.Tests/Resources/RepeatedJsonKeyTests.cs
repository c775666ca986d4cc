/*
 * Checks the search for a key written twice within one JSON object, including the lines reported
 * for both places.
 */
namespace Tapville.Engine.Tests.Resources;

using Tapville.Engine.Resources;

public sealed class RepeatedJsonKeyTests
{
    /// <summary>
    /// A null key means no repeat is expected: keys differing in case, or sitting in different
    /// objects, do not clash, and neither does text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "a": 1, "b": 2 }""", null, 0, 0)]
    [InlineData("""{ "a": 1, "A": 2 }""", null, 0, 0)]
    [InlineData("""[ { "a": 1 }, { "a": 2 } ]""", null, 0, 0)]
    [InlineData("""{ "a": { "a": 1 }, "b": [ { "a": 2 } ] }""", null, 0, 0)]
    [InlineData("{ \"a\": 1,\n // a comment\n \"a\": 2, }", "a", 3, 1)]
    [InlineData("{ \"o\": {\n \"x\": [1, {\"y\": 1}],\n \"x\": 2 } }", "x", 3, 2)]
    [InlineData("""{ "a": 1, "a" """, null, 0, 0)]
    public void Finds_the_first_key_written_twice_in_one_object_with_both_lines(string json, string? key, int line, int first)
    {
        bool found = RepeatedJsonKey.TryFind(json, out string k, out int l, out int f);

        Assert.Equal(key is not null, found);
        if (found)
            Assert.Equal((key, line, first), (k, l, f));
    }
}
