namespace Tapville.Desktop.Art;

using System.Globalization;
using System.Xml;

/// <summary>
/// Decides whether an SVG holds only self-contained drawing: shapes, paths, groups, gradients, colours,
/// and defs, clip paths, masks and uses that point at ids inside the same file. Anything that could make the
/// rasterizer open another file or address, run code, or expand entities is refused with a reason.
/// The XML is read here with DTDs prohibited and no resolver, before any other parser sees it. So is its
/// size once drawn: elements nested deeper than <see cref="MaxDepth"/> (also through uses), or more than
/// <see cref="MaxDrawnElements"/> elements once every use is expanded, would overflow the rasterizer's
/// stack or take it minutes and gigabytes, and are refused.
/// </summary>
public static class SvgSafety
{
    /// <summary>How deep elements may nest, counting each use as the parent of what it shows.</summary>
    public const int MaxDepth = 64;

    /// <summary>How many elements the picture may draw once every use is expanded.</summary>
    public const int MaxDrawnElements = 20_000;

    private const string SvgNamespace = "http://www.w3.org/2000/svg";
    private const string XmlNamespace = "http://www.w3.org/XML/1998/namespace";
    private const string XlinkNamespace = "http://www.w3.org/1999/xlink";

    private static readonly HashSet<string> AllowedElements = new(StringComparer.Ordinal)
    {
        "svg", "g", "defs", "symbol", "use", "title", "desc", "style",
        "path", "rect", "circle", "ellipse", "line", "polyline", "polygon",
        "linearGradient", "radialGradient", "stop", "clipPath", "mask",
    };

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreWhitespace = true,
        CloseInput = false,
    };

    /// <summary>
    /// Checks the SVG in <paramref name="svg"/> (the file's bytes). On success gives the picture's viewBox size
    /// (or its width and height when it has no viewBox); on refusal gives a message naming
    /// <paramref name="fileName"/> and what was refused.
    /// </summary>
    public static bool TryCheck(byte[] svg, string fileName, out SvgSize size, out string error)
    {
        size = default;
        string? problem;
        try
        {
            problem = FindDeclarations(svg) ?? Walk(svg, out size);
        }
        catch (XmlException e)
        {
            problem = $"it is not well-formed XML ({e.Message})";
        }
        if (problem is null)
        {
            error = "";
            return true;
        }
        size = default;
        // The XML reader and quoted attributes may carry line breaks from the file; an error stays one line.
        error = $"Refused picture {fileName}: {problem}";
        if (error.Any(char.IsControl))
            error = string.Concat(error.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
        return false;
    }

    // The reader refuses DTDs too, but only with a generic message; this names the cause.
    private static string? FindDeclarations(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IndexOf("<!DOCTYPE"u8) >= 0 || bytes.IndexOf("<!doctype"u8) >= 0)
            return "DOCTYPE declarations are not allowed";
        if (bytes.IndexOf("<!ENTITY"u8) >= 0)
            return "ENTITY declarations are not allowed";
        return null;
    }

    private static string? Walk(byte[] svg, out SvgSize size)
    {
        size = default;
        using var stream = new MemoryStream(svg, writable: false);
        using var reader = XmlReader.Create(stream, ReaderSettings);
        bool sawRoot = false;
        bool inStyle = false;
        var nodes = new List<Node>();
        var open = new Stack<int>();
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                {
                    string? problem = CheckElement(reader);
                    if (problem is not null)
                        return problem;
                    if (open.Count >= MaxDepth)
                        return $"elements nest more than {MaxDepth} deep at line {Line(reader)}";
                    if (nodes.Count >= MaxDrawnElements)
                        return $"it has more than {MaxDrawnElements} elements";
                    string? use = reader.LocalName == "use" ? (reader.GetAttribute("href") ?? reader.GetAttribute("href", XlinkNamespace))?.Trim() : null;
                    nodes.Add(new Node(open.Count > 0 ? open.Peek() : -1, reader.GetAttribute("id"), use is { Length: > 1 } ? use[1..] : null, Line(reader)));
                    if (!reader.IsEmptyElement)
                        open.Push(nodes.Count - 1);
                    if (!sawRoot)
                    {
                        if (reader.LocalName != "svg")
                            return $"the root element is <{reader.Name}>, not <svg>";
                        problem = ReadSize(reader, out size);
                        if (problem is not null)
                            return problem;
                        sawRoot = true;
                    }
                    inStyle = reader.LocalName == "style" && !reader.IsEmptyElement;
                    break;
                }
                case XmlNodeType.EndElement:
                    inStyle = false;
                    open.Pop();
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                    if (inStyle)
                    {
                        string? problem = CheckCss(reader.Value);
                        if (problem is not null)
                            return $"<style> at line {Line(reader)} {problem}";
                    }
                    break;
                case XmlNodeType.ProcessingInstruction:
                    return $"processing instruction <?{reader.Name}?> at line {Line(reader)} is not allowed";
                case XmlNodeType.EntityReference:
                case XmlNodeType.DocumentType:
                    return "entity references are not allowed";
            }
        }
        return sawRoot ? MeasureDrawn(nodes) : "it has no <svg> element";
    }

    private readonly record struct Node(int Parent, string? Id, string? UseTarget, int Line);

    /// <summary>
    /// The depth and element count of the picture as drawn, with each use standing for a copy of its target;
    /// null when both are within the limits. Works without recursion, so no file can overflow the stack here.
    /// </summary>
    private static string? MeasureDrawn(List<Node> nodes)
    {
        var byId = new Dictionary<string, int>(StringComparer.Ordinal);
        var children = new List<int>[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Id is { } id)
                byId.TryAdd(id, i);
            if (nodes[i].Parent >= 0)
                (children[nodes[i].Parent] ??= new List<int>()).Add(i);
        }
        // 0: not measured, 1: being measured, 2: done.
        var state = new byte[nodes.Count];
        var count = new long[nodes.Count];
        var depth = new int[nodes.Count];
        var stack = new Stack<int>();
        for (int start = 0; start < nodes.Count; start++)
        {
            if (state[start] != 0)
                continue;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int n = stack.Peek();
                if (state[n] == 0)
                {
                    state[n] = 1;
                    foreach (int c in Parts(n))
                    {
                        if (state[c] == 1)
                            return $"<use> at line {nodes[n].Line} shows an element that contains it";
                        if (state[c] == 0)
                            stack.Push(c);
                    }
                    continue;
                }
                stack.Pop();
                if (state[n] == 2)
                    continue;
                long total = 1;
                int deepest = 0;
                foreach (int c in Parts(n))
                {
                    total += count[c];
                    deepest = Math.Max(deepest, depth[c]);
                }
                count[n] = Math.Min(total, long.MaxValue / 4);
                depth[n] = deepest + 1;
                state[n] = 2;
                if (depth[n] > MaxDepth)
                    return $"elements nest more than {MaxDepth} deep once the <use> elements are expanded (line {nodes[n].Line})";
                if (count[n] > MaxDrawnElements)
                    return $"it draws more than {MaxDrawnElements} elements once the <use> elements are expanded (line {nodes[n].Line})";
            }
        }
        return null;

        IEnumerable<int> Parts(int n)
        {
            if (children[n] is { } list)
            {
                foreach (int c in list)
                    yield return c;
            }
            if (nodes[n].UseTarget is { } target && byId.TryGetValue(target, out int t))
                yield return t;
        }
    }

    private static string? CheckElement(XmlReader reader)
    {
        string element = reader.Name;
        string ns = reader.NamespaceURI;
        if ((ns.Length != 0 && ns != SvgNamespace) || !AllowedElements.Contains(reader.LocalName))
            return $"element <{element}> at line {Line(reader)} is not allowed";
        if (!reader.MoveToFirstAttribute())
            return null;
        do
        {
            string? problem = CheckAttribute(reader.LocalName, reader.NamespaceURI, reader.Value);
            if (problem is not null)
                return $"attribute {reader.Name}=\"{reader.Value}\" on <{element}> at line {Line(reader)} {problem}";
        }
        while (reader.MoveToNextAttribute());
        reader.MoveToElement();
        return null;
    }

    private static string? CheckAttribute(string localName, string ns, string value)
    {
        if (localName.StartsWith("on", StringComparison.OrdinalIgnoreCase))
            return "is an event handler, which is not allowed";
        if (ns == XmlNamespace && localName == "base")
            return "changes the base address, which is not allowed";
        if (localName == "href" && !value.TrimStart().StartsWith('#'))
            return "points outside the file; only local #id references are allowed";
        return CheckCss(value);
    }

    /// <summary>Refuses CSS (a style attribute, a presentation attribute or a style element) that could fetch anything.</summary>
    private static string? CheckCss(string css)
    {
        if (css.Contains('\\'))
            return "holds a CSS escape, which is not allowed";
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase))
            return "holds @import, which is not allowed";
        int at = 0;
        while ((at = css.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            at += 4;
            int i = at;
            while (i < css.Length && (char.IsWhiteSpace(css[i]) || css[i] == '"' || css[i] == '\''))
                i++;
            if (i >= css.Length || css[i] != '#')
                return "holds a url() that points outside the file; only url(#id) is allowed";
        }
        return null;
    }

    private static string? ReadSize(XmlReader root, out SvgSize size)
    {
        size = default;
        string? viewBox = root.GetAttribute("viewBox");
        if (viewBox is not null)
        {
            string[] parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4 && TryNumber(parts[2], out float w) && TryNumber(parts[3], out float h) && w > 0 && h > 0)
            {
                // The rasterizer sizes the drawing by width and height when they are given, so a bad one leaves it no area.
                foreach (string side in (string[])["width", "height"])
                {
                    string? text = root.GetAttribute(side);
                    if (text is not null && IsBadLength(text))
                        return $"{side} \"{text}\" is not a positive size";
                }
                size = new SvgSize(w, h);
                return null;
            }
            return $"viewBox \"{viewBox}\" is not four numbers with a positive width and height";
        }
        if (TryLength(root.GetAttribute("width"), out float width) && TryLength(root.GetAttribute("height"), out float height))
        {
            size = new SvgSize(width, height);
            return null;
        }
        return "the <svg> element needs a viewBox (or a width and height in pixels)";
    }

    private static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (text is null)
            return false;
        string trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal))
            trimmed = trimmed[..^2];
        return TryNumber(trimmed, out value) && value > 0;
    }

    // Only numbers are judged here; lengths in other units are the rasterizer's to read.
    private static bool IsBadLength(string text)
    {
        string trimmed = text.Trim();
        if (trimmed.EndsWith("px", StringComparison.Ordinal))
            trimmed = trimmed[..^2];
        return float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && !(float.IsFinite(value) && value > 0);
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static int Line(XmlReader reader) => reader is IXmlLineInfo info ? info.LineNumber : 0;
}
