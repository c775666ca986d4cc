namespace Tapville.Desktop.Tests.Executable;

using System.Text.Json;
using Tapville.Game.Flow;

public sealed class TourTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tapville-tour-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task A_headless_tour_plays_from_the_splash_through_every_building_and_sums_it_up()
    {
        var run = await GameProcess.RunCommand(_temp, "tour", "--headless", "--fixed-dt", "0.02", "--passes", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        using JsonDocument doc = JsonDocument.Parse(run.Output);
        JsonElement root = doc.RootElement;
        Assert.Equal("finished", root.GetProperty("result").GetString());
        string[] route = root.GetProperty("transitions").EnumerateArray()
            .Select(t => t.GetProperty("from").GetString() + ">" + t.GetProperty("to").GetString()).ToArray();
        string[] expected = ["start>Title", "Title>Map", .. SLoading.BuildingScenes.SelectMany(b => new[] { "Map>" + b, b + ">Map" })];
        Assert.Equal(expected, route);
        foreach (JsonElement t in root.GetProperty("transitions").EnumerateArray())
            Assert.True(t.GetProperty("frames").GetInt32() > 0, t.ToString());
        // The zoom into a building lasts a second of game time, and its fade-out a fifth more.
        JsonElement firstBuilding = root.GetProperty("transitions")[2];
        Assert.InRange(firstBuilding.GetProperty("gameSeconds").GetDouble(), 1.2, 10);
        JsonElement scenes = root.GetProperty("scenes");
        foreach (string b in SLoading.BuildingScenes)
            Assert.True(scenes.GetProperty(b).GetProperty("frames").GetInt32() > 0, b);
        Assert.Equal(1, root.GetProperty("passes").GetArrayLength());
        JsonElement end = root.GetProperty("end");
        Assert.True(end.GetProperty("peakResidentMB").GetDouble() >= end.GetProperty("residentMB").GetDouble());
        Assert.Equal(0, end.GetProperty("textures").GetInt32());
    }

    /// <summary>
    /// The tour in a window, from an empty art cache: every picture is made and released on the way, so at
    /// the end only the map's own textures are held, and memory stays far from the 1.3 GB the game once took.
    /// </summary>
    [Fact]
    public async Task A_window_tour_ends_holding_only_the_maps_textures()
    {
        var env = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" };
        var run = await GameProcess.RunWindowed(_temp, env, "tour", "--passes", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        using JsonDocument doc = JsonDocument.Parse(run.Output);
        JsonElement root = doc.RootElement;
        Assert.Equal("finished", root.GetProperty("result").GetString());
        Assert.Equal(2 + 2 * SLoading.BuildingScenes.Length, root.GetProperty("transitions").GetArrayLength());
        JsonElement end = root.GetProperty("end");
        // Two land pictures and the map's atlas pages at 720 lines.
        Assert.InRange(end.GetProperty("textures").GetInt32(), 1, 8);
        Assert.InRange(end.GetProperty("textureMB").GetDouble(), 1, 40);
        Assert.InRange(end.GetProperty("peakResidentMB").GetDouble(), 1, 500);
        Assert.True(end.GetProperty("gcPauseMs").GetDouble() > 0, end.ToString());
        // Of a slow frame, the collector's share is part of it.
        foreach (JsonElement slow in root.GetProperty("slowestFrames").EnumerateArray())
            Assert.InRange(slow.GetProperty("gcPauseMs").GetDouble(), 0, slow.GetProperty("ms").GetDouble());
        Assert.DoesNotContain("Picture", run.Errors);
    }

    [Theory]
    [InlineData("--passes", "0", "--passes needs a whole number from 1 to 100")]
    [InlineData("--fixed-dt", "-1", "--fixed-dt needs seconds above 0")]
    [InlineData("--window", "1", "unknown argument \"--window\"")]
    public async Task A_wrong_argument_is_refused_with_the_usage(string option, string value, string message)
    {
        var run = await GameProcess.RunCommand(_temp, "tour", option, value);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.Contains("Usage: Tapville tour", run.Errors);
    }
}
