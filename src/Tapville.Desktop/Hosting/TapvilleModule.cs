namespace Tapville.Desktop.Hosting;

using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Hosting;
using Tapville.Engine.Resources;
using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Flow;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>
/// The game itself: every scene file of the content, the run-wide objects (game record, tables, object
/// registry, music channels) and the splash as the first scene. A direct start in a building loads that
/// building's object table first, as the way in through the map would have.
/// </summary>
public sealed class TapvilleModule : IGameModule
{
    public const string SplashScene = "Splash";
    public const int MusicChannelCount = 4;

    /// <summary>The store pages of the settings' "storeLinks": this game's and the two sibling games'.</summary>
    public const string RateStore = "tapville";
    public const string TorviStore = "torvi";
    public const string AnselnStore = "anseln";

    private readonly string? _userSettingsPath;

    /// <param name="userSettingsPath">The player's settings file; null for the usual place in the user's config folder.</param>
    public TapvilleModule(string? userSettingsPath = null) => _userSettingsPath = userSettingsPath;

    public string? FirstScene => SplashScene;

    /// <summary>
    /// Given every picture a scene file names while the scene is prepared (on the loading worker for background
    /// loads), so the window can rasterize them there; null when nothing is drawn.
    /// </summary>
    public Action<ScenePictures>? PreparePictures { get; set; }

    /// <summary>The scene files' sounds, once the scenes are registered; null without content.</summary>
    public SoundClipResolver? Sounds { get; private set; }

    public void Register(GameHost host)
    {
        // Without content (the program's own checks) only the built-in scenes run.
        if (host.Content is null || !Directory.Exists(Path.Combine(host.Content.Root, "scenes")))
            return;
        string root = host.Content.Root;
        SceneFileOptions options = SceneOptions(root, PreparePictures);
        Sounds = options.Assets as SoundClipResolver;
        SceneFiles.RegisterAll(host, Registry(), root, options);
    }

    /// <summary>Every component class of the engine and of the game, by class name.</summary>
    public static ComponentRegistry Registry()
    {
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(SGame).Assembly);
        return registry;
    }

    /// <summary>How the game's scene files name pictures and sounds of the content folder.</summary>
    public static SceneFileOptions SceneOptions(string contentRoot, Action<ScenePictures>? preparePictures = null) => new()
    {
        Sprites = new SvgSpriteResolver(contentRoot),
        Assets = new SoundClipResolver(contentRoot),
        PreparePictures = preparePictures,
    };

    public void CreateRunWide(GameHost host)
    {
        // The single instances are class-level; a fresh host starts from none.
        RunWideState.Reset();

        var game = new SceneObject("Game");
        game.AddComponent(new SGame());
        game.AddComponent(new CDataKeeper());
        game.AddComponent(new CConstantLoader());
        game.AddComponent(new CObjectReference());
        var music = new SceneObject("Music");
        var channels = new AudioChannel?[MusicChannelCount];
        for (int i = 0; i < MusicChannelCount; i++)
        {
            var channel = new SceneObject("Channel" + i);
            // Tunes loop from the first scene on, also in a run that starts straight in a building.
            channels[i] = channel.AddComponent(new AudioChannel { Category = AudioCategory.Music, Loop = true });
            music.AddChild(channel);
        }
        music.AddComponent(new CMusicController { audios = channels });
        game.AddChild(music);
        host.World.AddRunWide(game);

        UseSettings(host);
    }

    /// <summary>
    /// Hands the run's settings to the title: the store pages and the volumes, with changed volumes kept in
    /// the player's file. A module given its own player's file reads the settings afresh from it.
    /// </summary>
    private void UseSettings(GameHost host)
    {
        if (_userSettingsPath is not null)
            host.Settings = Settings.Load(host.Content?.Root, _userSettingsPath, null, host.Log);
        Settings settings = host.Settings;
        string? userFile = _userSettingsPath ?? Settings.UserFilePath(Environment.GetEnvironmentVariable);
        FrontEndSettings.Current = new FrontEndSettings
        {
            RateAddress = settings.StoreLinks.GetValueOrDefault(RateStore, ""),
            TorviAddress = settings.StoreLinks.GetValueOrDefault(TorviStore, ""),
            AnselnAddress = settings.StoreLinks.GetValueOrDefault(AnselnStore, ""),
            MusicVolume = settings.MusicVolume,
            EffectsVolume = settings.EffectsVolume,
            SaveVolumes = userFile is null ? null : s =>
            {
                settings.MusicVolume = s.MusicVolume;
                settings.EffectsVolume = s.EffectsVolume;
                settings.SaveVolumes(userFile, host.Log);
            },
        };
        host.Audio.MusicVolume = settings.MusicVolume;
        host.Audio.EffectsVolume = settings.EffectsVolume;
    }

    public void PrepareDirectStart(GameHost host, string sceneName)
    {
        if (SLoading.buildingIndex(sceneName) < 0 || CDataKeeper.instance is not { } keeper)
            return;
        if (SGame.instance is not null)
            SGame.instance.destinationScene = sceneName;
        keeper.csvName = sceneName;
        keeper.loadObjectData();
    }
}
