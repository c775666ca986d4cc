/*
 * Exercises the size caps and link checks through the low-level bounded reader, text tables, the
 * scene planner and the sound resolver. Each test instance has two separate temporary trees, one
 * serving as content root and one as the place links lead out to. The callers report a refusal
 * differently: tables through a log line, scenes through an exception, sounds through an out
 * parameter. The device cases need a system that has /dev/zero.
 */
namespace Tapville.Engine.Tests.Resources;

using System.Diagnostics;
using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Engine.Resources;
using Tapville.Engine.Services;

/// <summary>Every content file is read up to a cap, and never through a link that leaves the content folder.</summary>
public sealed class FileLimitTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tapville-limits-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("tapville-outside-").FullName;

    public FileLimitTests()
    {
        foreach (string folder in (string[])["tables", "scenes", "sound/sfx"])
            Directory.CreateDirectory(Path.Combine(_root, folder));
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "A|1");
    }

    public void Dispose()
    {
        // A recursive delete removes a link without following it, so the outside folder is still
        // there for the second delete even when the tables folder was linked to it.
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private string Content(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    private bool LoadTable(string name, ErrorLog log, out string text) =>
        new TextResources(new ContentFolder(_root, log), log).TryLoad(name, out text);

    /// <summary>
    /// The device never reports an end, so the read can stop only by counting the bytes it
    /// receives. What was read up to the cap is not handed back: the array is empty.
    /// </summary>
    [Fact]
    public void An_endless_device_is_read_only_up_to_the_cap()
    {
        var clock = Stopwatch.StartNew();

        Assert.False(BoundedFile.TryReadBytes("/dev/zero", 1024, out byte[] bytes, out string error));

        Assert.Equal(("it is more than 1024 bytes", 0), (error, bytes.Length));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// A null refusal marks the one case that must load: a link is fine as long as its target stays
    /// inside the content folder.
    /// </summary>
    [Theory]
    [InlineData("a table over the cap", "refused from tables/Big.txt: it is more than 4194304 bytes")]
    [InlineData("a link to an endless device", "refused from tables/Big.txt: it is a link that leads outside the content folder")]
    [InlineData("a link to a file outside", "refused from tables/Big.txt: it is a link that leads outside the content folder")]
    [InlineData("a tables folder that leads outside", "refused from tables/Big.txt: it is a link that leads outside the content folder")]
    [InlineData("a link to a table inside", null)]
    public void A_table_is_refused_with_one_line_when_too_large_or_a_link_out_of_the_content(string how, string? refusal)
    {
        string table = Content("tables/Big.txt");
        switch (how)
        {
            case "a table over the cap":
                // One byte over the cap, as each x takes a single byte in UTF-8: 4194305 against
                // 4194304.
                File.WriteAllText(table, new string('x', BoundedFile.TableBytes + 1));
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(table, "/dev/zero");
                break;
            case "a link to a file outside":
                File.CreateSymbolicLink(table, Path.Combine(_outside, "secret.txt"));
                break;
            case "a tables folder that leads outside":
                // This delete is not recursive and works because the folder is still empty; it has
                // to go before a link can take its name.
                Directory.Delete(Content("tables"));
                // Renamed so that "Big" is found through the linked folder. The file itself is
                // then an ordinary one, and only its parent is a link.
                File.Move(Path.Combine(_outside, "secret.txt"), Path.Combine(_outside, "Big.txt"));
                Directory.CreateSymbolicLink(Content("tables"), _outside);
                break;
            default:
                File.WriteAllText(Content("tables/Real.txt"), "A|1");
                // A relative target is resolved from the link's own folder, so this leads to
                // tables/Real.txt.
                File.CreateSymbolicLink(table, "Real.txt");
                break;
        }
        var log = new ErrorLog();

        bool loaded = LoadTable("Big", log, out string text);

        Assert.Equal(refusal is null, loaded);
        if (refusal is null)
        {
            Assert.Equal("A|1", text);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal($"Resource \"Big\" {refusal}", Assert.Single(log.Lines));
        }
    }

    [Fact]
    public void A_scene_file_linked_to_an_endless_device_is_refused_with_a_file_line_error()
    {
        File.CreateSymbolicLink(Content("scenes/Loop.json"), "/dev/zero");

        var planner = new ScenePlanner(_root, ComponentRegistry.WithEngineComponents(), null);
        SceneFileException e = Assert.Throws<SceneFileException>(() => planner.Plan("Loop"));

        Assert.Equal("scenes/Loop.json:1: -: -: scenes/Loop.json refused: it is a link that leads outside the content folder", Assert.Single(e.Errors));
    }

    [Fact]
    public void A_sound_recipe_over_the_cap_is_refused_with_its_reason()
    {
        // Braces around blanks are valid JSON, so size is the only thing wrong: the two braces put
        // the file two bytes over the cap.
        File.WriteAllText(Content("sound/sfx/huge.json"), "{" + new string(' ', BoundedFile.RecipeBytes) + "}");

        bool resolved = new SoundClipResolver(_root).TryResolve(typeof(AudioClip), "sfx/huge", out _, out string? error);

        Assert.False(resolved);
        Assert.Equal($"sound/sfx/huge.json refused: it is more than {BoundedFile.RecipeBytes} bytes", error);
    }
}
