/*
 * Follows repeated --setting pairs from argument parsing into a started session, checking that
 * command-line values override the content folder's settings.json while a key they don't mention
 * keeps the file's value.
 */
namespace Tapville.Desktop.Tests.CommandLine;

using Tapville.Desktop.CommandLine;
using Tapville.Desktop.Hosting;
using Tapville.Engine.Services;

public sealed class SettingsOptionTests
{
    [Fact]
    public void Settings_from_the_command_line_are_kept_in_order_and_win_over_the_content_defaults()
    {
        // The repeated musicVolume is kept as its own entry, not merged, so order alone decides
        // which value counts.
        Assert.True(OptionsParser.TryParse(["--setting", "musicVolume=0.1", "--setting", "effectsVolume=0.5", "--setting", "musicVolume=0.25"], out Options options, out _));
        Assert.Equal(["musicVolume=0.1", "effectsVolume=0.5", "musicVolume=0.25"], options.Settings);
        Assert.False(OptionsParser.TryParse(["--setting"], out _, out string error));
        Assert.Equal("--setting needs a value", error);

        string content = Path.Combine(Path.GetTempPath(), "tapville-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        try
        {
            File.WriteAllText(Path.Combine(content, "settings.json"),
                """{ "musicVolume": 0.8, "effectsVolume": 0.9, "storeLinks": { "torvi": "https://store.example/torvi" } }""");
            DesktopSession session = DesktopSession.Start(options with { ContentDir = content }, new RecordingLinkOpener(), null, null);

            // musicVolume is 0.8 in the file, then 0.1, then 0.25: the last one given wins.
            // storeLinks has no override and must survive.
            Assert.Equal((0.25f, 0.5f), (session.Host.Audio.MusicVolume, session.Host.Audio.EffectsVolume));
            Assert.Equal("https://store.example/torvi", session.Host.Settings.StoreLinks["torvi"]);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
