namespace Tapville.Desktop.Tests.Art;

using Tapville.Desktop.Art;
using Tapville.Testing;
using Xunit.Sdk;

/// <summary>
/// Damaged copies of the shipped pictures: each rasterizes, or is refused with one error line that says what
/// is wrong. A line that only names an exception from the rasterizer is a fault the safety check let through.
/// </summary>
public sealed class MutatedSvgTests : IDisposable
{
    private const int Copies = 600;
    private const int FirstSeed = 101_000;

    private static readonly string[] OddValues =
    [
        "NaN", "-1", "0", "1e999", "-1e38", "99999999", "", " ", "url(../x.svg#a)", "url(#nowhere)", "../../etc/passwd",
        "/abs", "M", "M 0 0 L NaN NaN", "0 0 0 0", "0 0 1e9 1e9", "-5 -5 -10 -10", "#zzz", "rgb(999,", new string('9', 400),
    ];

    private readonly ArtFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void Damaged_pictures_rasterize_or_are_refused_with_an_error_line()
    {
        string[] files = Directory.GetFiles(Path.Combine(RepoPaths.Content, "art"), "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        ArtLibrary library = new(_folders.ContentRoot, line => _folders.Errors.Add(line), useDiskCache: false);

        for (int copy = 0; copy < Copies; copy++)
        {
            int seed = FirstSeed + copy;
            var rng = new Random(seed);
            string damaged = File.ReadAllText(files[rng.Next(files.Length)]);
            damaged = rng.Next(2) == 0 ? TextDamage.Damage(rng, damaged) : ReplaceAttribute(rng, damaged);
            _folders.Write("fuzz/picture", damaged);
            _folders.Errors.Clear();
            // Two copies may come out byte for byte the same (cut at the same place of the common first line);
            // the library reports a failure once per bytes, so each copy is judged with an empty memory.
            library.ClearMemoryCache();
            try
            {
                RasterImage? image = library.Load("fuzz/picture", rng.Next(2) == 0 ? 1f : 0.5f);
                Assert.True(image is not null || _folders.Errors.Count == 1, "refused without an error line");
            }
            catch (Exception e)
            {
                throw new XunitException($"seed {seed}: {e}\n{damaged}");
            }
            foreach (string line in _folders.Errors)
            {
                if (line.Contains("could not be rasterized", StringComparison.Ordinal) || line.Any(char.IsControl)
                    || !line.StartsWith("Refused picture art/fuzz/picture.svg: ", StringComparison.Ordinal))
                    throw new XunitException($"seed {seed}: {line}\n{damaged}");
            }
        }
    }

    /// <summary>Sets one attribute to an odd value: out-of-range numbers, broken paths and colours, escaping references.</summary>
    private static string ReplaceAttribute(Random rng, string svg)
    {
        int start = svg.IndexOf("=\"", rng.Next(svg.Length), StringComparison.Ordinal);
        if (start < 0)
            start = svg.IndexOf("=\"", StringComparison.Ordinal);
        int end = svg.IndexOf('"', start + 2);
        return svg[..(start + 2)] + OddValues[rng.Next(OddValues.Length)] + svg[end..];
    }
}
