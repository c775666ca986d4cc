namespace Tapville.Game.Flow;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// A digit drawn from seven plain UI bars, so the grown-up screens need neither a font nor art for numbers.
/// Also draws the two signs of a question: a multiplication cross and an equals sign.
/// </summary>
internal sealed class SegmentDigit
{
    // Segments a (top), b (upper right), c (lower right), d (bottom), e (lower left), f (upper left), g (middle).
    private static readonly byte[] Patterns =
    [
        0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111,
    ];

    private readonly SceneObject[] _segments = new SceneObject[7];

    private SegmentDigit(SceneObject root) => Root = root;

    public SceneObject Root { get; }

    /// <summary>A digit of <paramref name="size"/> canvas units, centred at <paramref name="position"/> of its parent.</summary>
    public static SegmentDigit Create(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        SceneObject root = Box(parent, name, position, size, null);
        var digit = new SegmentDigit(root);
        float w = size.X, h = size.Y, t = MathF.Max(4f, w * 0.2f);
        (Vector2 At, Vector2 Size)[] layout =
        [
            (new(0f, h / 2f - t / 2f), new(w, t)),
            (new(w / 2f - t / 2f, h / 4f), new(t, h / 2f)),
            (new(w / 2f - t / 2f, -h / 4f), new(t, h / 2f)),
            (new(0f, -h / 2f + t / 2f), new(w, t)),
            (new(-w / 2f + t / 2f, -h / 4f), new(t, h / 2f)),
            (new(-w / 2f + t / 2f, h / 4f), new(t, h / 2f)),
            (new(0f, 0f), new(w, t)),
        ];
        for (int i = 0; i < 7; i++)
            digit._segments[i] = Box(root, "Segment" + (char)('a' + i), layout[i].At, layout[i].Size, color);
        return digit;
    }

    /// <summary>Shows a digit 0 to 9; any other value blanks it.</summary>
    public void Show(int value)
    {
        int pattern = value is >= 0 and <= 9 ? Patterns[value] : 0;
        for (int i = 0; i < 7; i++)
            _segments[i].SetActive((pattern & (1 << i)) != 0);
    }

    /// <summary>A cross of five squares on a diagonal grid.</summary>
    public static SceneObject Cross(SceneObject parent, string name, Vector2 position, float side, Color color)
    {
        SceneObject root = Box(parent, name, position, new(side, side), null);
        float s = side / 3f;
        Vector2[] cells = [new(-s, s), new(s, s), Vector2.Zero, new(-s, -s), new(s, -s)];
        for (int i = 0; i < cells.Length; i++)
            Box(root, "Cell" + i, cells[i], new(s, s), color);
        return root;
    }

    public static SceneObject EqualsSign(SceneObject parent, string name, Vector2 position, float side, Color color)
    {
        SceneObject root = Box(parent, name, position, new(side, side), null);
        Box(root, "Upper", new(0f, side / 4f), new(side, side / 5f), color);
        Box(root, "Lower", new(0f, -side / 4f), new(side, side / 5f), color);
        return root;
    }

    /// <summary>A centred UI rectangle under <paramref name="parent"/>; with a colour it also draws a plain bar that hit tests pass through.</summary>
    internal static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size, Color? color)
    {
        var o = new SceneObject(name);
        o.AddComponent(new UiRect { AnchoredPosition = position, Size = size });
        if (color is { } c)
            o.AddComponent(new UiImage { Color = c, RaycastTarget = false });
        parent.AddChild(o);
        return o;
    }
}
