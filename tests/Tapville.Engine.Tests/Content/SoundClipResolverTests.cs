/*
 * Checks how SoundClipResolver turns a sound name into a clip, against real files in a temporary
 * folder. The constructor writes one valid and one broken sound, each test makes its own resolver
 * on that folder, and Dispose removes it.
 */
namespace Tapville.Engine.Tests.Content;

using Tapville.Engine.Audio;
using Tapville.Engine.Content;

public sealed class SoundClipResolverTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case its own folder, since xUnit creates a new instance of
    /// the class per case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-sounds-" + Guid.NewGuid().ToString("N"));

    public SoundClipResolverTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sound", "sfx"));
        File.WriteAllText(Path.Combine(_root, "sound", "sfx", "pop.json"),
            """{ "kind": "effect", "layers": [{ "wave": "sine", "pitch": 440, "duration": 0.1 }] }""");
        File.WriteAllText(Path.Combine(_root, "sound", "sfx", "broken.json"), "{ nope");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_same_name_gives_the_same_clip()
    {
        var resolver = new SoundClipResolver(_root);

        Assert.True(resolver.TryResolve(typeof(AudioClip), "sfx/pop", out object? first, out string? error), error);
        Assert.True(resolver.TryResolve(typeof(AudioClip), "sfx/pop", out object? second, out _));

        // A second request must return the clip already made, not load the file again into another
        // one.
        Assert.Same(first, second);
        Assert.Equal("sfx/pop", ((AudioClip)first!).Name);
        Assert.True(((AudioClip)first!).Samples.Length > 0);
    }

    /// <summary>
    /// Each refusal needs its own reason: a missing file, a name that is a path, and a file that
    /// exists but cannot be read as a sound.
    /// </summary>
    [Theory]
    [InlineData("sfx/none", "not found")]
    [InlineData("../sound/sfx/pop", "not a sound name")]
    [InlineData("/etc/passwd", "not a sound name")]
    [InlineData("sfx/broken", "sfx/broken")]
    public void A_name_that_leads_to_no_sound_is_refused_with_a_reason(string name, string reason)
    {
        var resolver = new SoundClipResolver(_root);

        Assert.False(resolver.TryResolve(typeof(AudioClip), name, out object? value, out string? error));

        Assert.Null(value);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Other_types_are_left_to_other_resolvers()
    {
        Assert.False(new SoundClipResolver(_root).TryResolve(typeof(string), "sfx/pop", out _, out string? error));
        // False with no error means the type is not this resolver's business; an error would mean
        // a sound was wanted and failed.
        Assert.Null(error);
    }
}
