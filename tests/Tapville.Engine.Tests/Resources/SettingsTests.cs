/*
 * Checks how settings are layered, reported and saved. Shipped defaults come first, the player's
 * file goes over them and command-line pairs over both; a value that cannot be used is logged and
 * the layer below shows through. Each test works in its own temporary folder, where the
 * constructor writes the defaults but no player file, so a test that needs one calls WriteUser
 * before Load. The log is shared by the loads within a test, so its line count covers all of them.
 */
namespace Tapville.Engine.Tests.Resources;

using Tapville.Engine.Resources;
using Tapville.Engine.Services;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The comment and the trailing commas are part of the test, as the loader has to accept them.
    /// The music volume of 0.7 differs from the built-in 1, which tells the two sources apart.
    /// </summary>
    private const string Defaults = """
        // shipped defaults
        {
          "storeLinks": { "tapville": "https://store.example/tapville", "torvi": "https://store.example/torvi", "anseln": "https://store.example/anseln", },
          "musicVolume": 0.7,
          "effectsVolume": 1,
        }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ErrorLog _log = new();

    public SettingsTests()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "settings.json"), Defaults);
    }

    private string Content => Path.Combine(_root, "content");

    private string UserFile => Path.Combine(_root, "config", "tapville", "settings.json");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void WriteUser(string text)
    {
        // The constructor leaves this folder out, so that saving can be tested without it.
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, text);
    }

    private Settings Load(params string[] overrides) => Settings.Load(Content, UserFile, overrides, _log);

    [Fact]
    public void The_shipped_settings_name_three_https_store_pages_and_both_volumes()
    {
        string shipped = Repository.PathOf("content");
        Settings s = Settings.Load(shipped, null, null, _log);
        Assert.Empty(_log.Lines);
        // Sorted before comparing, so the test does not depend on the order in which the links are
        // held.
        Assert.Equal(["anseln", "tapville", "torvi"], s.StoreLinks.Keys.Order(StringComparer.Ordinal));
        Assert.All(s.StoreLinks.Values, url => Assert.StartsWith("https://", url, StringComparison.Ordinal));
        // The lower limit of 0.1 also rules out shipping with the sound turned off.
        Assert.InRange(s.MusicVolume, 0.1f, 1f);
        Assert.InRange(s.EffectsVolume, 0.1f, 1f);
    }

    [Fact]
    public void The_documented_player_file_and_command_line_setting_apply_over_the_shipped_defaults()
    {
        string doc = File.ReadAllText(Repository.PathOf("docs/settings.md"));
        // Takes the text between the first jsonc fence and the fence that closes it, so the
        // documented example itself is what gets loaded.
        int start = doc.IndexOf("```jsonc\n", StringComparison.Ordinal) + "```jsonc\n".Length;
        WriteUser(doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)]);
        string pair = System.Text.RegularExpressions.Regex.Match(doc, "`--setting (storeLinks\\.[^`]+)`").Groups[1].Value;

        // Another host on the command line shows it wins over the player's file.
        Settings s = Settings.Load(Repository.PathOf("content"), UserFile, [pair.Replace("mirror", "other", StringComparison.Ordinal)], _log);

        Assert.Empty(_log.Lines);
        Assert.Equal((0.4f, 1f), (s.MusicVolume, s.EffectsVolume));
        Assert.Equal("https://other.example/torvi", s.StoreLinks["torvi"]);
        Assert.StartsWith("https://", s.StoreLinks["tapville"], StringComparison.Ordinal);
    }

    /// <summary>
    /// Music goes from 0.7 to 0.2 to 0.3 through the three layers, and effects from 1 straight to
    /// 0.5. Store links merge by name: the player's file replaces torvi while tapville keeps its
    /// default.
    /// </summary>
    [Fact]
    public void The_user_file_overrides_the_defaults_and_the_command_line_overrides_both()
    {
        WriteUser("""{ "musicVolume": 0.2, "storeLinks": { "torvi": "https://mirror.example/torvi" } }""");

        Settings s = Load("effectsVolume=0.5", "musicVolume=0.3");

        Assert.Empty(_log.Lines);
        Assert.Equal((0.3f, 0.5f), (s.MusicVolume, s.EffectsVolume));
        Assert.Equal("https://mirror.example/torvi", s.StoreLinks["torvi"]);
        Assert.Equal("https://store.example/tapville", s.StoreLink("tapville", _log));
        // Loading again without overrides gives the file's 0.2 and the default 1, so command-line
        // values are not written back.
        Assert.Equal((0.2f, 1f), (Settings.Load(Content, UserFile, null, _log).MusicVolume, Settings.Load(Content, UserFile, null, _log).EffectsVolume));
    }

    public static TheoryData<string, string> BrokenUserFiles => new()
    {
        { "{ \"musicVolume\": 0.2, ", "is not valid JSON" },
        { "[0.2]", "is not a JSON object" },
        { "", "is not valid JSON" },
    };

    /// <summary>
    /// Nothing is taken from such a file, not even the 0.2 that can be read before the text breaks
    /// off: both volumes and all three links are the defaults.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenUserFiles))]
    public void A_malformed_user_file_is_reported_and_ignored(string text, string reason)
    {
        WriteUser(text);
        Settings s = Load();
        Assert.Contains(reason, Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal((0.7f, 1f, 3), (s.MusicVolume, s.EffectsVolume, s.StoreLinks.Count));
    }

    /// <summary>
    /// A repeated key does not spoil the rest of the file: in the second case the music volume
    /// written after the repeated link still applies.
    /// </summary>
    [Theory]
    [InlineData("""{ "musicVolume": 0.5, "musicVolume": 0.3 }""", "musicVolume")]
    [InlineData("""{ "storeLinks": { "torvi": "https://a.example/t", "torvi": "https://b.example/t" }, "musicVolume": 0.3 }""", "storeLinks.torvi")]
    public void A_key_written_twice_is_one_error_line_and_the_last_one_wins(string user, string key)
    {
        WriteUser(user);

        Settings s = Load();

        Assert.Equal($"Settings: {UserFile}: {key} is written more than once; the last one is used", Assert.Single(_log.Lines));
        Assert.Equal(0.3f, s.MusicVolume);
        Assert.Equal(key == "musicVolume" ? "https://store.example/torvi" : "https://b.example/t", s.StoreLinks["torvi"]);
    }

    [Fact]
    public void A_key_written_twice_in_the_shipped_defaults_is_one_error_line_too()
    {
        // Replaces the defaults with a file that has neither a music volume nor links. The single
        // log line is about the repeat, so leaving settings out is not reported.
        File.WriteAllText(Path.Combine(Content, "settings.json"), """{ "effectsVolume": 0.2, "effectsVolume": 0.4 }""");

        Settings s = Load();

        Assert.Equal(0.4f, s.EffectsVolume);
        Assert.Contains("effectsVolume is written more than once", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("not an object")]
    [InlineData("too large")]
    public void A_player_file_that_cannot_be_read_is_moved_aside_and_the_next_save_starts_a_good_one(string how)
    {
        // The first text is a good object followed by a stray brace, and the last is valid JSON
        // whose padding alone fills the size cap.
        string text = how switch
        {
            "not json" => "{ \"musicVolume\": 0.2 }\n}",
            "not an object" => "[1, 2]",
            _ => "{ \"musicVolume\": 0.2, \"pad\": \"" + new string('x', BoundedFile.SettingsBytes) + "\" }",
        };
        WriteUser(text);

        Settings s = Load();

        Assert.Equal(0.7f, s.MusicVolume);
        Assert.Contains("moved aside to", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.False(File.Exists(UserFile));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(UserFile)!, "settings.json.unreadable-*"));
        // The player's text survives unchanged under the new name, so it can still be repaired by
        // hand.
        Assert.Equal(text, File.ReadAllText(aside));

        s.MusicVolume = 0.25f;
        Assert.True(s.SaveVolumes(UserFile, _log));
        Assert.Equal(0.25f, Load().MusicVolume);
        // Still the one line from the first load: neither the save nor the load after it found
        // anything to report.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Two_instances_saving_at_once_always_leave_a_whole_file()
    {
        WriteUser("""{ "musicVolume": 0.5 }""");
        Settings a = Load(), b = Load();
        // Each thread gets its own log, so the two share nothing but the file and the refusal
        // counter.
        var logA = new ErrorLog();
        var logB = new ErrorLog();
        int refused = 0;

        Parallel.Invoke(
            () => Save(a, logA, 0.25f),
            () => Save(b, logB, 0.75f));

        Assert.Equal(0, refused);
        Assert.Empty(logA.Lines.Concat(logB.Lines));
        // Either save may come last, so both volumes are allowed, but the starting 0.5 is not.
        Assert.Contains(Load().MusicVolume, new[] { 0.25f, 0.75f });
        Assert.Empty(_log.Lines);
        // No temporary or moved-aside file may be left beside the settings after the 400 saves.
        Assert.Equal([UserFile], Directory.GetFiles(Path.GetDirectoryName(UserFile)!));

        void Save(Settings s, ErrorLog log, float volume)
        {
            s.MusicVolume = volume;
            for (int i = 0; i < 200; i++)
            {
                // Both threads can count a refusal at the same moment, and a plain increment could
                // lose one.
                if (!s.SaveVolumes(UserFile, log))
                    Interlocked.Increment(ref refused);
            }
        }
    }

    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "musicVolume": 1.5 }""", "musicVolume: 1.5 is not from 0 to 1" },
        { """{ "musicVolume": "loud" }""", "musicVolume: expected a number from 0 to 1" },
        { """{ "volume": 0.5 }""", "no setting \"volume\"" },
        { """{ "storeLinks": { "torvi": "http://store.example/torvi" } }""", "is not an https address" },
        { """{ "storeLinks": { "torvi": "file:///etc/passwd" } }""", "is not an https address" },
        { """{ "storeLinks": { "torvi": "javascript:alert(1)" } }""", "is not an https address" },
        { """{ "storeLinks": { "elsewhere": "https://evil.example/" } }""", "no store page of that name" },
        { """{ "storeLinks": ["https://store.example/x"] }""", "expected an object of addresses by name" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_reported_and_only_that_value_is_ignored(string user, string reason)
    {
        // Drops the case's opening brace and puts a good setting in front, giving for example {
        // "effectsVolume": 0.4, "musicVolume": 1.5 }. The 0.4 must survive, which shows that one
        // bad value does not discard its neighbours.
        WriteUser("{ \"effectsVolume\": 0.4, " + user[1..]);
        Settings s = Load();
        Assert.Contains(reason, Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal((0.7f, 0.4f), (s.MusicVolume, s.EffectsVolume));
        Assert.Equal("https://store.example/torvi", s.StoreLinks["torvi"]);
        Assert.False(s.StoreLinks.ContainsKey("elsewhere"));
    }

    /// <summary>
    /// A bad pair falls back to the value below it, here the defaults, as no player file exists.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", "not name=value")]
    [InlineData("musicVolume=-0.1", "is not from 0 to 1")]
    [InlineData("musicVolume=half", "expected a number")]
    [InlineData("storeLinks.torvi=ftp://x.example", "is not an https address")]
    [InlineData("colour=red", "no setting \"colour\"")]
    public void A_bad_command_line_setting_is_reported_and_ignored(string pair, string reason)
    {
        Settings s = Load(pair);
        Assert.Contains(reason, Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal((0.7f, "https://store.example/torvi"), (s.MusicVolume, s.StoreLinks["torvi"]));
    }

    /// <summary>
    /// The missing defaults are logged but the missing player file is not, since a player may
    /// simply have none. With no links loaded, asking for one returns null and adds a second line.
    /// </summary>
    [Fact]
    public void Missing_files_leave_built_in_volumes_and_an_unknown_link_is_reported()
    {
        Settings s = Settings.Load(Path.Combine(_root, "nowhere"), UserFile, null, _log);
        Assert.Contains("settings.json could not be read", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal((1f, 1f), (s.MusicVolume, s.EffectsVolume));
        Assert.Null(s.StoreLink("torvi", _log));
        Assert.Equal("Settings: no store link \"torvi\"", _log.Lines[^1]);
    }

    /// <summary>
    /// Saving changes the two volumes inside the existing file; the mirror link, which came from
    /// that file, must still be there on the next load.
    /// </summary>
    [Fact]
    public void Saving_the_volumes_keeps_the_rest_of_the_user_file_and_is_read_back()
    {
        WriteUser("""{ "storeLinks": { "torvi": "https://mirror.example/torvi" }, "musicVolume": 0.2 }""");
        Settings s = Load();
        s.MusicVolume = 0.35f;
        s.EffectsVolume = 0.6f;

        Assert.True(s.SaveVolumes(UserFile, _log));

        Settings again = Load();
        Assert.Empty(_log.Lines);
        Assert.Equal((0.35f, 0.6f, "https://mirror.example/torvi"), (again.MusicVolume, again.EffectsVolume, again.StoreLinks["torvi"]));
        Assert.False(File.Exists(UserFile + ".tmp"));
    }

    /// <summary>
    /// Here the file goes bad after loading. Saving then refuses and leaves the text in place,
    /// whereas Load moves an unreadable file aside.
    /// </summary>
    [Fact]
    public void Saving_creates_the_config_folder_but_never_replaces_a_malformed_file()
    {
        Settings s = Load();
        s.MusicVolume = 0.5f;
        Assert.True(s.SaveVolumes(UserFile, _log));
        Assert.Equal(0.5f, Load().MusicVolume);

        WriteUser("{ not json");
        Assert.False(s.SaveVolumes(UserFile, _log));
        Assert.Equal("{ not json", File.ReadAllText(UserFile));
        Assert.Contains("left as it is", _log.Lines[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// A relative XDG folder is treated like an empty or missing one, and falls back to .config
    /// under the home folder. With neither variable set there is no path, and the result is null.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/kim", "/xdg/tapville/settings.json")]
    [InlineData("", "/home/kim", "/home/kim/.config/tapville/settings.json")]
    [InlineData(null, "/home/kim", "/home/kim/.config/tapville/settings.json")]
    [InlineData("relative/dir", "/home/kim", "/home/kim/.config/tapville/settings.json")]
    [InlineData(null, null, null)]
    public void The_user_file_lives_in_the_xdg_config_folder(string? xdg, string? home, string? expected)
    {
        // The lookup is passed in as a function, so the test never touches the real environment of
        // the process.
        string? path = Settings.UserFilePath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }
}
