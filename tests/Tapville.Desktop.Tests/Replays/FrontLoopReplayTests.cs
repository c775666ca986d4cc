/*
 * Runs Tapville.dll in a child process with a replay script, waits for it to end, and reads the
 * JSON dump it wrote. Each labelled snapshot is then compared with the scene and music expected at
 * that step. The temporary folder holds the dump and also serves as the child's configuration
 * folder.
 */
namespace Tapville.Desktop.Tests.Replays;

using System.Diagnostics;
using System.Text.Json;

/// <summary>The shipped game from a fresh start, as a child process replaying a script headless.</summary>
public sealed class FrontLoopReplayTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-replay").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static string RepoRoot() => RepoPaths.Root;

    [Fact]
    public async Task Splash_title_map_cave_and_back_show_the_right_scene_and_music_at_each_step_without_errors()
    {
        string content = Path.Combine(RepoRoot(), "content");
        string dump = Path.Combine(_temp, "dump.json");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Tapville.dll"), "--headless", "--content", content,
                "--replay", Path.Combine(AppContext.BaseDirectory, "Replays", "front-loop.json"), "--dump", dump,
            },
        };
        // An empty configuration folder keeps settings saved by earlier runs on this machine out
        // of the test.
        start.Environment["XDG_CONFIG_HOME"] = _temp;
        using Process p = Process.Start(start)!;
        // Both streams are read while the child runs; a full pipe that nobody reads would block
        // it, and the wait below would run into its limit.
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outText = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(timeout.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}{await outText}");

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        var snapshots = doc.RootElement.EnumerateArray().ToDictionary(s => s.GetProperty("label").GetString()!);
        (string Label, string Scene, string? Music)[] expected =
        [
            ("splash", "Splash", null),
            ("title", "Title", "music/title"),
            ("map", "Map", "music/map"),
            ("map page two", "Map", "music/map"),
            ("cave", "Cave", "music/cave"),
            ("map again", "Map", "music/map"),
        ];
        foreach ((string label, string scene, string? music) in expected)
        {
            JsonElement s = snapshots[label];
            Assert.Equal(scene, s.GetProperty("scene").GetString());
            // A JSON null reads back as a null string, so the splash step expects no clip and a
            // channel that is not playing.
            JsonElement channel0 = s.GetProperty("music")[0];
            Assert.Equal(music, channel0.GetProperty("clip").GetString());
            Assert.Equal(music is not null, channel0.GetProperty("playing").GetBoolean());
        }
        // Scene and music are the same on both map pages, so only the camera's x position shows
        // that the page was turned.
        Assert.Equal(14.4, snapshots["map page two"].GetProperty("camera").GetProperty("position")[0].GetDouble(), 3);

        Assert.Empty(snapshots["map again"].GetProperty("errors").EnumerateArray());
    }
}
