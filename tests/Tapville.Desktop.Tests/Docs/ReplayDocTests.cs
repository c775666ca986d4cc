/*
 * Takes the two JSON examples out of the replay document, parses them and plays both headless
 * against the repository's content. The order in the document matters: the first block is the
 * script and the second the recording. Step counts, labels and frame totals are fixed here, so an
 * edit to an example needs the same edit in the test.
 */
namespace Tapville.Desktop.Tests.Docs;

using System.Text.Json;
using System.Text.RegularExpressions;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Dev;
using Tapville.Desktop.Headless;

/// <summary>The script and the recording shown in docs/replay.md play in the shipped game as the text says.</summary>
public sealed partial class ReplayDocTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-replay-doc").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // The examples are indented code blocks whose first line opens a JSON array or object.
    [GeneratedRegex(@"\n\n((?: {4}[\[{].*\n)(?: {4}.*\n|\n(?= {4}))*)")]
    private static partial Regex IndentedJson();

    private static List<string> Examples()
    {
        string doc = File.ReadAllText(Path.Combine(RepoPaths.Root, "docs", "replay.md"));
        var blocks = new List<string>();
        // Each block loses its four-space indent; Multiline makes the anchor match at the start of
        // every line, not just the first.
        foreach (Match m in IndentedJson().Matches(doc))
            blocks.Add(Regex.Replace(m.Groups[1].Value, "^ {4}", "", RegexOptions.Multiline));
        return blocks;
    }

    [Fact]
    public void Both_examples_play_to_the_end_without_an_error()
    {
        List<string> examples = Examples();
        Assert.Equal(2, examples.Count);
        ReplayScript script = ReplayScript.Parse(examples[0]);
        ReplayScript recording = ReplayScript.Parse(examples[1]);
        Assert.Equal(6, script.Steps.Count);
        Assert.Equal(("Greenpark", 7, 1f / 60f, 6), (recording.Scene, recording.Seed, recording.FixedDt, recording.Steps.Count));

        // The script is played with the scene its first step checks for.
        JsonElement[] scriptDump = Play(examples[0], "script", "--scene", "Map");
        Assert.Equal(["after the drag", "end"], scriptDump.Select(s => s.GetProperty("label").GetString()));
        // Frames spent by the steps before this snapshot, 52 in all.
        Assert.Equal(1 + 20 + 1 + 30, scriptDump[0].GetProperty("frame").GetInt32());

        JsonElement[] recordingDump = Play(examples[1], "recording");
        // No scene is passed for the recording, so Greenpark here comes from the recording itself.
        Assert.Equal("Greenpark", recordingDump[^1].GetProperty("scene").GetString());
        Assert.Equal(12 + 1 + 9 + 1 + 1 + 30, recordingDump[^1].GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Writes the example to a file, runs it headless and returns the snapshots of the dump. It
    /// fails if the options don't parse, the exit code isn't 0 or the last snapshot lists errors.
    /// </summary>
    private JsonElement[] Play(string example, string name, params string[] extra)
    {
        string file = Path.Combine(_temp, name + ".json");
        string dump = Path.Combine(_temp, name + "-dump.json");
        File.WriteAllText(file, example);
        string[] args = ["--headless", "--content", RepoPaths.Content, "--replay", file, "--dump", dump, .. extra];
        Assert.True(OptionsParser.TryParse(args, out Options options, out string error), error);
        Assert.Equal(0, HeadlessRunner.Run(RecordedSettings.Apply(options)));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The elements are cloned because the document they belong to is disposed when this method
        // returns.
        JsonElement[] snapshots = doc.RootElement.EnumerateArray().Select(s => s.Clone()).ToArray();
        Assert.Empty(snapshots[^1].GetProperty("errors").EnumerateArray());
        return snapshots;
    }
}
