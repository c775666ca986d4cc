/*
 * Starts TapvilleModule on a bare GameHost over a small content folder and checks the run-wide
 * objects, the settings and the building tables it sets up. The constructor writes the shipped
 * settings; a test that wants a player's file writes it before StartHost, which then registers the
 * module and creates the run-wide objects. Those are reached through static fields, so Dispose
 * resets them before it deletes the folder.
 */
namespace Tapville.Desktop.Tests.Hosting;

using System.Text.Json.Nodes;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Hosting;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;

public sealed class TapvilleModuleTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tapville-module").FullName;

    private string Content => Path.Combine(_root, "content");

    /// <summary>
    /// Neither this file nor its folder exists until a test or a save makes it.
    /// </summary>
    private string UserFile => Path.Combine(_root, "user", "settings.json");

    public TapvilleModuleTests()
    {
        Directory.CreateDirectory(Path.Combine(Content, "tables"));
        File.WriteAllText(Path.Combine(Content, "settings.json"),
            """{"storeLinks": {"tapville": "https://store.example/tapville", "torvi": "https://store.example/torvi"}, "musicVolume": 0.8}""");
    }

    public void Dispose()
    {
        RunWideState.Reset();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The order counts: the host comes first, then Register, then CreateRunWide, and only after
    /// that may a test use the static instances.
    /// </summary>
    private GameHost StartHost(TapvilleModule module)
    {
        var host = new GameHost(new HostOptions { ContentRoot = Content });
        module.Register(host);
        module.CreateRunWide(host);
        return host;
    }

    [Fact]
    public void Run_wide_objects_are_made_once_with_music_channels_and_the_players_file_overrides_the_shipped_settings()
    {
        // Written before the host starts, because the volume is expected to be in force as soon as
        // StartHost returns.
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, """{"musicVolume": 0.25, "storeLinks": {"torvi": "https://other.example/torvi"}, "extra": 1}""");
        GameHost host = StartHost(new TapvilleModule(UserFile));

        Assert.NotNull(SGame.instance);
        Assert.NotNull(CDataKeeper.instance);
        Assert.Equal(TapvilleModule.MusicChannelCount, CMusicController.instance!.audios.Length);
        Assert.All(CMusicController.instance.audios, channel => Assert.True(channel!.Loop));
        FrontEndSettings s = FrontEndSettings.Current;
        // The files are merged key by key, inside storeLinks too: the player's file names only
        // torvi, so the tapville address still comes from the shipped file.
        Assert.Equal("https://store.example/tapville", s.RateAddress);
        Assert.Equal("https://other.example/torvi", s.TorviAddress);
        Assert.Equal(0.25f, host.Audio.MusicVolume);
        // A key the game does not know is reported, and kept when the volumes are saved.
        Assert.Contains("no setting \"extra\"", Assert.Single(host.Log.Lines));

        // 0.5 and 0.75 are exact in binary, so they can be compared as doubles after the way
        // through float and JSON.
        s.MusicVolume = 0.5f;
        s.EffectsVolume = 0.75f;
        s.SaveVolumes!(s);
        var saved = JsonNode.Parse(File.ReadAllText(UserFile))!.AsObject();
        Assert.Equal(0.5, saved["musicVolume"]!.GetValue<double>());
        Assert.Equal(0.75, saved["effectsVolume"]!.GetValue<double>());
        Assert.Equal(1, saved["extra"]!.GetValue<int>());
    }

    [Fact]
    public void A_broken_players_file_is_reported_and_moved_aside_as_the_player_wrote_it_and_saving_starts_a_good_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, "{ not json");
        GameHost host = StartHost(new TapvilleModule(UserFile));

        Assert.Contains("moved aside", Assert.Single(host.Log.Lines));
        // With the player's file unusable, the shipped 0.8 holds.
        Assert.Equal(0.8f, host.Audio.MusicVolume);
        // The end of the name varies, hence the pattern. Exactly one such file may exist, with the
        // text unchanged.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(UserFile)!, "settings.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        FrontEndSettings.Current.MusicVolume = 0.25f;
        FrontEndSettings.Current.SaveVolumes!(FrontEndSettings.Current);
        Assert.Contains("\"musicVolume\": 0.25", File.ReadAllText(UserFile));
        // Still the one line from the start: saving found nothing more to report.
        Assert.Single(host.Log.Lines);
    }

    [Fact]
    public void A_direct_start_in_a_building_loads_its_table_and_other_scenes_load_none()
    {
        // One row with fields split by "|"; the first field is the key looked up in dObject below.
        File.WriteAllText(Path.Combine(Content, "tables", "Cave.txt"), "cave.lamp.1|lamp|Lamp|tag|[]|[]|[]|[]|[]|[]|[]|[]|[]|[]|[]|[false,false]|0|0|[]|[]|[]|[]");
        var module = new TapvilleModule(UserFile);
        GameHost host = StartHost(module);

        // Title goes first, while no table is loaded: after Cave the keeper would still hold that
        // building's name.
        module.PrepareDirectStart(host, "Title");
        Assert.Equal("", CDataKeeper.instance!.csvName);
        module.PrepareDirectStart(host, "Cave");
        Assert.Equal("Cave", CDataKeeper.instance.csvName);
        Assert.True(CDataKeeper.instance.dObject.ContainsKey("cave.lamp.1"));
        Assert.Equal("Cave", SGame.instance!.destinationScene);
        // Asked after the direct start in Cave, which must not change where a normal start begins.
        Assert.Equal("Splash", module.FirstScene);
    }
}
