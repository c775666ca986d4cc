/*
 * Damages copies of the shipped scenes and prefabs, one at a time, and loads them through
 * SceneFileDefinition.Prepare. The constructor copies both folders to a temp root, while art and
 * sounds are still read from the repository's content folder. For each seed the test picks a file,
 * damages it, prepares a scene that uses it and puts the clean text back before the next round.
 */
namespace Tapville.Game.Tests.Content;

using System.Text.RegularExpressions;
using Tapville.Engine.Audio;
using Tapville.Engine.Content;
using Tapville.Game.Objects;
using Tapville.Testing;
using Xunit.Sdk;

/// <summary>
/// Damaged copies of the shipped scene files and prefabs: each must either load or be refused with a
/// <see cref="SceneFileException"/> whose every line has the usual "file:line: path: field: message" form.
/// </summary>
public sealed partial class MutatedSceneFileTests : IDisposable
{
    private const int Copies = 1500;
    private const int FirstSeed = 61_000;

    private readonly string _content = ShippedContent();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tapville-mutated-" + Guid.NewGuid().ToString("N"));

    public MutatedSceneFileTests()
    {
        foreach (string folder in new[] { "scenes", "prefabs" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
            foreach (string file in Directory.EnumerateFiles(Path.Combine(_content, folder), "*.json"))
                File.Copy(file, Path.Combine(_root, folder, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Anchored at both ends, so a message broken over two lines fails. "scenes/Park.json:3: C:
    /// CObjectViewer.sfx: no sound" passes; the same line without its number does not.
    /// </summary>
    [GeneratedRegex(@"\A(scenes|prefabs)/[^:/]+\.json:\d+: [^\r\n]*: [^\r\n]*: \S[^\r\n]*\z")]
    private static partial Regex ErrorLine();

    [Fact]
    public void Damaged_scene_files_and_prefabs_load_or_are_refused_with_error_lines()
    {
        ComponentRegistry registry = ComponentRegistry.WithEngineComponents();
        registry.RegisterAssembly(typeof(CObjectViewer).Assembly);
        var options = new SceneFileOptions { Sprites = new SvgSpriteResolver(_content), Assets = new SoundClipResolver(_content) };

        // Ordinal order keeps the index drawn from a seed pointing at the same file on each
        // machine.
        string[] scenes = Directory.GetFiles(Path.Combine(_root, "scenes"), "*.json").Order(StringComparer.Ordinal).ToArray();
        string[] prefabs = Directory.GetFiles(Path.Combine(_root, "prefabs"), "*.json").Order(StringComparer.Ordinal).ToArray();
        // Maps a prefab to the scenes whose text contains its quoted name. Prefabs that no scene
        // mentions are left out of the draw, since only scenes are prepared and damage to such a
        // prefab would go unread.
        var placing = prefabs.ToDictionary(p => p, p => scenes.Where(s => File.ReadAllText(s).Contains($"\"{Path.GetFileNameWithoutExtension(p)}\"")).ToArray());
        string[] files = scenes.Concat(prefabs.Where(p => placing[p].Length > 0)).ToArray();

        for (int copy = 0; copy < Copies; copy++)
        {
            // A seed per copy lets a reported failure be replayed alone; the draws from rng must
            // keep their order for that.
            int seed = FirstSeed + copy;
            var rng = new Random(seed);
            string file = files[rng.Next(files.Length)];
            string clean = File.ReadAllText(file);
            string damaged = TextDamage.Damage(rng, clean);
            string scene = placing.TryGetValue(file, out string[]? users) ? users[rng.Next(users.Length)] : file;
            File.WriteAllText(file, damaged);
            try
            {
                new SceneFileDefinition(Path.GetFileNameWithoutExtension(scene), _root, registry, options).Prepare();
            }
            catch (SceneFileException e)
            {
                foreach (string line in e.Errors)
                {
                    // An exception thrown in this handler is not caught by the general one below,
                    // so the report keeps this wording.
                    if (!ErrorLine().IsMatch(line))
                        throw new XunitException($"seed {seed}: malformed error line in {Path.GetFileName(file)}: {line}\n{damaged}");
                }
            }
            catch (Exception e)
            {
                throw new XunitException($"seed {seed}: {e.GetType().Name} escaped from {Path.GetFileName(file)}: {e}\n{damaged}");
            }
            finally
            {
                // Runs on success and failure alike, so no more than one file is damaged at a
                // time.
                File.WriteAllText(file, clean);
            }
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until it meets Tapville.slnx; GetDirectoryName gives
    /// null at the root, which ends the loop.
    /// </summary>
    private static string ShippedContent()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Tapville.slnx")))
                return Path.Combine(dir, "content");
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
