/*
 * Runs the built game twice as a headless child process with the same drag script, seed and time
 * step, and compares the dumps byte for byte. The first dump is then read to check where the drag
 * put the marker and how many frames it took.
 */
namespace Tapville.Desktop.Tests.Executable;

using System.Text.Json;

public sealed class HeadlessDumpTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-dump").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_replay_dumps_the_same_bytes_on_every_run_and_the_drag_lands_where_scripted()
    {
        string script = Path.Combine(_temp, "drag.json");
        File.WriteAllText(script, """
            [
              {"scene": "TestPattern"},
              {"down": {"world": [-2, 0]}},
              {"move": {"world": [2, 1]}, "frames": 10},
              {"dump": "dragged"},
              {"up": {}},
              {"wait": 5}
            ]
            """);
        var dumps = new List<byte[]>();
        // Each run is a new process with its own dump file, so no state is carried over and
        // neither result overwrites the other.
        for (int i = 0; i < 2; i++)
        {
            string dump = Path.Combine(_temp, $"dump{i}.json");
            var run = await GameProcess.RunHeadless(_temp, "--scene", "TestPattern", "--seed", "7", "--fixed-dt", "0.02",
                "--replay", script, "--dump", dump);
            Assert.True(run.ExitCode == 0, run.ToString());
            dumps.Add(File.ReadAllBytes(dump));
        }
        Assert.Equal(dumps[0], dumps[1]);

        using JsonDocument doc = JsonDocument.Parse(dumps[0]);
        JsonElement dragged = doc.RootElement[0];
        Assert.Equal("dragged", dragged.GetProperty("label").GetString());
        // The press takes 1 frame and the move 10; the scene check and the dump add none.
        Assert.Equal(11, dragged.GetProperty("frame").GetInt32());
        JsonElement marker = dragged.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Marker");
        JsonElement pos = marker.GetProperty("position");
        Assert.Equal((2.0, 1.0), (pos[0].GetDouble(), pos[1].GetDouble()));
        // The whole drag counts as a single press.
        Assert.Equal(1, marker.GetProperty("state").GetProperty("PointerFollower").GetProperty("presses").GetInt32());
        // The script has no step for this snapshot; the run adds it when it finishes.
        Assert.Equal("end", doc.RootElement[1].GetProperty("label").GetString());
    }
}
