namespace Tapville.Desktop.Rendering;

/// <summary>
/// Packs small pictures into atlas pages by shelves: tallest first, left to right, a new shelf when a row is
/// full, a new page when a page is. Every picture keeps a transparent gutter of <see cref="Gutter"/> pixels
/// to its neighbours and to the page's edges, so filtering at a picture's border never reads another's
/// texels. A page is as wide and as tall as its pictures need, at most <see cref="PageSide"/>.
/// </summary>
public static class AtlasPacker
{
    public const int Gutter = 2;

    /// <summary>Pictures with a side above this stay textures of their own.</summary>
    public const int MaxSide = 512;

    public const int PageSide = 2048;

    public readonly record struct Placement(int Index, int Page, int X, int Y);

    /// <summary>Where each of the pictures (by width and height, each at most <see cref="MaxSide"/>) goes, and each page's size.</summary>
    public static (Placement[] Places, (int Width, int Height)[] Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        // Tallest first, ties by width, then by index, so the same pictures always pack the same way.
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0)
                c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });
        var places = new Placement[sizes.Count];
        var pages = new List<(int, int)>();
        int page = 0, x = Gutter, y = Gutter, shelf = 0, wide = 0;
        foreach (int i in order)
        {
            (int w, int h) = sizes[i];
            if (x + w + Gutter > PageSide)
            {
                y += shelf + Gutter;
                x = Gutter;
                shelf = 0;
            }
            if (y + h + Gutter > PageSide)
            {
                pages.Add((wide, y));
                wide = 0;
                page++;
                x = Gutter;
                y = Gutter;
                shelf = 0;
            }
            places[i] = new Placement(i, page, x, y);
            x += w + Gutter;
            wide = Math.Max(wide, x);
            shelf = Math.Max(shelf, h);
        }
        if (sizes.Count > 0)
            pages.Add((wide, y + shelf + Gutter));
        return (places, pages.ToArray());
    }
}
