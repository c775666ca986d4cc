/*
 * Feeds thousands of randomly damaged settings to the loader and checks the result after each
 * load. A copy's seed decides which file is damaged, how, and which command-line pair goes with
 * it, so a failure can be repeated from its seed alone.
 */
namespace Tapville.Engine.Tests.Resources;

using Tapville.Engine.Resources;
using Tapville.Engine.Services;
using Tapville.Testing;
using Xunit.Sdk;

/// <summary>
/// Damaged copies of the shipped settings, as the defaults and as a player's file, and damaged command-line
/// pairs: a load never throws, every fault is one "Settings: " line, and what it keeps is in range.
/// </summary>
public sealed class MutatedSettingsTests : IDisposable
{
    private const int Copies = 3000;
    private const int FirstSeed = 71_000;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-settings-" + Guid.NewGuid().ToString("N"));

    public MutatedSettingsTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Damaged_settings_are_logged_and_never_throw()
    {
        string clean = File.ReadAllText(Repository.PathOf("content/settings.json"));
        string defaults = Path.Combine(_root, "settings.json");
        string user = Path.Combine(_root, "user.json");
        string[] keys = ["musicVolume", "effectsVolume", "storeLinks.torvi", "storeLinks.other", "x"];

        for (int copy = 0; copy < Copies; copy++)
        {
            int seed = FirstSeed + copy;
            var rng = new Random(seed);
            // Only one of the two files is damaged in a copy; the other stays clean. Both are
            // rewritten each time, so no damage carries over.
            bool damageDefaults = rng.Next(2) == 0;
            string damaged = TextDamage.Damage(rng, clean);
            File.WriteAllText(defaults, damageDefaults ? damaged : clean);
            File.WriteAllText(user, damageDefaults ? clean : damaged);
            // One pair in five lacks its equals sign, and some keys name no known setting.
            string[] overrides = [keys[rng.Next(keys.Length)] + (rng.Next(5) == 0 ? "" : "=") + TextDamage.RandomValue(rng, 1).Trim('"')];
            var log = new ErrorLog(sink: null);
            try
            {
                Settings settings = Settings.Load(_root, user, overrides, log);
                Assert.InRange(settings.MusicVolume, 0f, 1f);
                Assert.InRange(settings.EffectsVolume, 0f, 1f);
                foreach (string url in settings.StoreLinks.Values)
                    Assert.StartsWith("https://", url);
                // Unlike $, \z does not accept a trailing line break, so a message that spills
                // over its line fails.
                foreach (string line in log.Lines)
                    Assert.Matches(@"\ASettings: [^\r\n]+\z", line);
            }
            catch (Exception e)
            {
                // Failed assertions land here too, and are rethrown with the seed and the inputs
                // that caused them.
                throw new XunitException($"seed {seed}: {e}\n{damaged}\n{overrides[0]}\n{string.Join("\n", log.Lines)}");
            }
        }
    }
}
