namespace Tapville.Engine.Drawing;

using System.Numerics;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Draws a sprite at its object's world transform. Draw order is the tuple (sorting layer rank, order
/// within the layer, −depth): a higher tuple draws later, in front; so a smaller z is in front.
/// </summary>
public sealed class SpriteDrawer : Component
{
    public Sprite? Sprite { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Color Color { get; set; } = Color.White;

    public string SortingLayer { get; set; } = "Default";

    /// <summary>Order within the sorting layer; higher draws in front.</summary>
    public int Order { get; set; }

    internal int LayerRank;
    internal float SortDepth;

    internal override void JoinHost() => Host.Drawing.Add(this);

    /// <summary>
    /// The world-space axis-aligned box around the sprite's four corners, or an empty box at the object's
    /// position when there is no sprite.
    /// </summary>
    public Bounds WorldBounds
    {
        get
        {
            Vector3 pos = Object.Position;
            if (Sprite is null)
                return new Bounds(new Vector2(pos.X, pos.Y), new Vector2(pos.X, pos.Y));
            Vector2 min = -Sprite.Pivot / Sprite.PixelsPerUnit;
            Vector2 max = (Sprite.PixelSize - Sprite.Pivot) / Sprite.PixelsPerUnit;
            if (FlipX)
                (min.X, max.X) = (-max.X, -min.X);
            if (FlipY)
                (min.Y, max.Y) = (-max.Y, -min.Y);
            Matrix4x4 m = Object.WorldMatrix;
            Vector2 a = Transform(m, min.X, min.Y);
            Vector2 b = Transform(m, max.X, min.Y);
            Vector2 c = Transform(m, min.X, max.Y);
            Vector2 d = Transform(m, max.X, max.Y);
            return new Bounds(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    private static Vector2 Transform(Matrix4x4 m, float x, float y)
    {
        Vector3 v = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
