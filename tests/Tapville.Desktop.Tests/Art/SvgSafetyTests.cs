/*
 * Tests the check that an SVG must pass before it is rasterized. SvgSafety.TryCheck gets the bytes
 * and a display path and either passes, giving the picture's size, or fails with a message that
 * starts with that path and names the cause. One table holds forbidden content, another holds
 * pictures around the limits on nesting and expanded uses, and one test holds a drawing that must
 * pass. Forbidden content is also loaded through ArtLibrary, to show that a refusal there has the
 * same message and leaves no raster and no cache file.
 */
namespace Tapville.Desktop.Tests.Art;

using System.Text;
using Tapville.Desktop.Art;

public sealed class SvgSafetyTests : IDisposable
{
    /// <summary>
    /// The root element is left open; whoever uses this appends the content and the closing tag.
    /// </summary>
    private const string Open = """<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 10 10">""";

    private readonly ArtFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    // Each case: the SVG, then a piece the refusal must name.
    public static TheoryData<string, string> Unsafe => new()
    {
        { Open + """<rect id="r" width="5" height="5"/><use href="other.svg#r"/></svg>""", "href=\"other.svg#r\"" },
        { Open + """<use xlink:href="https://example.com/a.svg#r"/></svg>""", "xlink:href" },
        { Open + """<linearGradient id="g" xlink:href="shared.svg#g"/></svg>""", "<linearGradient>" },
        { Open + """<rect width="5" height="5" style="fill:url(https://example.com/p.svg#g)"/></svg>""", "url()" },
        { Open + """<rect width="5" height="5" fill="url('file:///etc/passwd')"/></svg>""", "fill=" },
        { Open + """<style>@import "theme.css";</style></svg>""", "@import" },
        { Open + """<style><![CDATA[rect { fill: url(pattern.svg#p) }]]></style></svg>""", "<style>" },
        { Open + """<style>rect { fill: u\72l(x.svg) }</style></svg>""", "escape" },
        { Open + """<script>alert(1)</script></svg>""", "<script>" },
        { Open + """<image href="#x" width="5" height="5"/></svg>""", "<image>" },
        { Open + """<foreignObject width="5" height="5"/></svg>""", "<foreignObject>" },
        { Open + """<text x="1" y="5">Hi</text></svg>""", "<text>" },
        { Open + """<g><tspan>Hi</tspan></g></svg>""", "<tspan>" },
        { Open + """<a href="#x"><rect width="5" height="5"/></a></svg>""", "<a>" },
        { Open + """<rect width="5" height="5"><set attributeName="fill" to="red"/></rect></svg>""", "<set>" },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10" onload="alert(1)"/>""", "onload" },
        { Open + """<rect width="5" height="5" onClick="x()"/></svg>""", "onClick" },
        { Open + """<g xml:base="https://example.com/"><use href="#r"/></g></svg>""", "xml:base" },
        { Open + """<xi:include xmlns:xi="http://www.w3.org/2001/XInclude" href="#x"/></svg>""", "<xi:include>" },
        { """<!DOCTYPE svg [<!ENTITY xxe SYSTEM "file:///etc/passwd">]><svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><desc>&xxe;</desc></svg>""", "DOCTYPE" },
        { """<!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd"><svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"/>""", "DOCTYPE" },
        { """<?xml-stylesheet href="theme.css"?><svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"/>""", "xml-stylesheet" },
        { """<svg xmlns="http://www.w3.org/2000/svg"><rect width="5" height="5"/></svg>""", "viewBox" },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 0 10"/>""", "viewBox" },
        { """<html xmlns="http://www.w3.org/2000/svg"/>""", "<html>" },
        { """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect></svg>""", "well-formed" },
    };

    /// <summary>A "billion laughs" of uses: each level shows the one below ten times.</summary>
    private static string FanOut(int levels, int width = 10)
    {
        // Each level is a group of uses of the level below, so by default the file grows by ten
        // uses a level and the drawing tenfold. Three levels draw 1,000 rects and pass, six draw a
        // million, and eleven draw 100 billion, more than a 32-bit counter holds.
        var svg = new StringBuilder(Open).Append("""<defs><rect id="l0" width="1" height="1"/>""");
        for (int level = 1; level <= levels; level++)
        {
            svg.Append($"<g id=\"l{level}\">");
            for (int i = 0; i < width; i++)
                svg.Append($"<use href=\"#l{level - 1}\"/>");
            svg.Append("</g>");
        }
        return svg.Append($"</defs><use href=\"#l{levels}\"/></svg>").ToString();
    }

    /// <summary>
    /// The root and the rect add two levels to the groups, so Nested(MaxDepth - 2) sits exactly on
    /// the limit and must pass.
    /// </summary>
    private static string Nested(int depth) =>
        Open + string.Concat(Enumerable.Repeat("<g>", depth)) + """<rect width="1" height="1"/>""" + string.Concat(Enumerable.Repeat("</g>", depth)) + "</svg>";

    /// <summary>Each case: the SVG, then a piece the refusal must name (null: it passes).</summary>
    public static TheoryData<string, string?> DrawnSize => new()
    {
        { Nested(20_000), $"nest more than {SvgSafety.MaxDepth} deep" },
        { Nested(SvgSafety.MaxDepth - 2), null },
        { FanOut(6), $"more than {SvgSafety.MaxDrawnElements} elements once the <use> elements are expanded" },
        { FanOut(11), "once the <use> elements are expanded" },
        { FanOut(3), null },
        { Open + """<g id="a"><use href="#a"/></g></svg>""", "shows an element that contains it" },
        { Open + """<g id="a"><g id="b"><use xlink:href="#c"/></g></g><g id="c"><use href="#a"/></g></svg>""", "shows an element that contains it" },
        // A chain of uses, each a level deeper than the last, nests through the uses.
        { Open + "<defs><rect id=\"u0\" width=\"1\" height=\"1\"/>" + string.Concat(Enumerable.Range(1, 100).Select(i => $"<g id=\"u{i}\"><use href=\"#u{i - 1}\"/></g>")) + "</defs><use href=\"#u100\"/></svg>", "once the <use> elements are expanded" },
    };

    /// <summary>
    /// The rows cover real nesting, uses that multiply, and uses that only become deep when
    /// followed. In the last of these, 100 groups lie side by side in the file, but each shows the
    /// one before it. A use that leads back to an element around it, directly or through another
    /// group, has its own message.
    /// </summary>
    [Theory]
    [MemberData(nameof(DrawnSize))]
    public void Pictures_too_deep_or_too_large_once_drawn_are_refused_before_the_rasterizer_sees_them(string svg, string? cause)
    {
        // The two seconds bound the work of the check itself: visiting each drawn element of the
        // eleven-level picture would take far longer, so it must be refused without walking the
        // whole expansion.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool passed = SvgSafety.TryCheck(Encoding.UTF8.GetBytes(svg), "art/test/big.svg", out _, out string error);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
        Assert.Equal(cause is null, passed);
        if (cause is not null)
        {
            Assert.StartsWith("Refused picture art/test/big.svg: ", error, StringComparison.Ordinal);
            Assert.Contains(cause, error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void Unsafe_pictures_are_refused_naming_the_file_and_the_cause(string svg, string cause)
    {
        Assert.False(SvgSafety.TryCheck(Encoding.UTF8.GetBytes(svg), "art/test/bad.svg", out _, out string error));
        Assert.StartsWith("Refused picture art/test/bad.svg: ", error, StringComparison.Ordinal);
        Assert.Contains(cause, error, StringComparison.Ordinal);

        // Through the library: one line, no raster, nothing rasterized, nothing cached.
        _folders.Write("test/bad", svg);
        ArtLibrary library = _folders.NewLibrary();
        Assert.Null(library.Load("test/bad", 1f));
        // The library builds the path from the name, so test/bad must give the same
        // art/test/bad.svg, and thus the same message, as the direct call.
        Assert.Equal(error, Assert.Single(_folders.Errors));
        // A null result alone wouldn't show this: the refusal must come before any drawing is
        // done.
        Assert.Equal(0, library.Rasterizations);
        Assert.Empty(_folders.CacheFiles());
    }

    [Fact]
    public void Plain_drawing_with_comments_titles_and_local_references_passes()
    {
        // Accepted forms that lie close to refused ones: an XML declaration beside the refused
        // xml-stylesheet instruction, url() with spaces and quotes around a local reference, and a
        // viewBox that mixes commas and spaces. The declaration has to be the first thing in the
        // document, which holds because the raw string drops the indentation.
        string svg = """
            <?xml version="1.0" encoding="UTF-8"?>
            <!-- An apple. -->
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0,0 , 120.5 80">
              <title>apple</title><desc>red &amp; round</desc>
              <defs><radialGradient id="shine"><stop offset="0" stop-color="#fff"/></radialGradient></defs>
              <g transform="translate(2 2)" style="stroke:#3B2A4A;stroke-width:6">
                <ellipse cx="60" cy="40" rx="50" ry="30" fill="url( '#shine' )"/>
                <polygon points="1,1 2,2 3,1"/><polyline points="0,0 5,5"/><line x2="4" y2="4"/>
                <path d="M0 0 L10 10"/><circle r="3"/><use xlink:href="#shine"/>
              </g>
            </svg>
            """;
        // The error is passed as the assertion's message, so a failure shows why the picture was
        // refused.
        Assert.True(SvgSafety.TryCheck(Encoding.UTF8.GetBytes(svg), "art/apple.svg", out SvgSize size, out string error), error);
        Assert.Equal(new SvgSize(120.5f, 80), size);
    }
}
