/*
 * Checks reloading a scene from its file while the game runs, once with a good edit and once with
 * a broken one. Start writes the room file, loads it and creates the tools; each test then
 * rewrites the file and asks for a reload.
 */
namespace Tapville.Desktop.Tests.Dev;

using System.Numerics;
using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Dev;
using Tapville.Desktop.Tools;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;

public sealed class ReloadTests : IDisposable
{
    /// <summary>
    /// The tests edit this text by replacing the part from "Chair" to its closing brace. Keep that
    /// spacing, since a Replace that finds nothing leaves the text unchanged without an error.
    /// </summary>
    private const string Room = """
        { "camera": { "position": [0, 0, -10], "halfHeight": 3.6 },
          "objects": [ { "name": "Chair" } ] }
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("tapville-reload-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void ReloadRestartsTheSceneFromDiskWithTheCameraWhereItWas()
    {
        (GameHost host, DevTools dev) = Start();
        // The file puts the camera at x = 0, so 2.5 after the reload shows that the running
        // position was kept.
        host.Cameras.Main!.Object.LocalPosition = new Vector3(2.5f, 0f, -10f);
        WriteRoom(Room.Replace("\"Chair\" }", "\"Chair\" }, { \"name\": \"Table\" }"));

        Assert.True(dev.Reload());
        host.Step(1f / 60f);

        Assert.NotNull(host.Scenes.ActiveScene!.Find("Table"));
        Assert.Equal(new Vector3(2.5f, 0f, -10f), host.Cameras.Main!.Object.LocalPosition);
    }

    [Fact]
    public void AReloadThatFailsKeepsTheRunningSceneAndShowsWhy()
    {
        (GameHost host, DevTools dev) = Start();
        var before = host.Scenes.ActiveScene;
        // Gives Chair a component called Sofa, which makes the reload fail; the message must name
        // it.
        WriteRoom(Room.Replace("\"Chair\" }", "\"Chair\", \"components\": { \"Sofa\": {} } }"));

        // Press returns no result, so the failure is read from the messages and from the log
        // having been switched on.
        dev.Press(DevKey.Reload);
        host.Step(1f / 60f);

        Assert.Same(before, host.Scenes.ActiveScene);
        Assert.NotNull(host.Scenes.ActiveScene!.Find("Chair"));
        Assert.True(dev.ShowLog);
        Assert.Contains(dev.Messages, m => m.StartsWith("Reload of \"Room\" failed") && m.Contains("Sofa"));
    }

    private (GameHost, DevTools) Start()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        WriteRoom(Room);
        var host = new GameHost();
        host.Scenes.Register("Room", new SceneFileDefinition("Room", _root, ContentTools.Registry()));
        host.Scenes.Load("Room");
        host.Step(1f / 60f);
        Assert.True(OptionsParser.TryParse(["--dev"], out Options options, out _));
        return (host, DevTools.Create(host, options)!);
    }

    private void WriteRoom(string json) => File.WriteAllText(Path.Combine(_root, "scenes", "Room.json"), json);
}
