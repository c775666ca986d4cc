namespace Tapville.Engine.Tests.Content;

using System.Numerics;
using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

/// <summary>A game-style component: lower-camel-case public fields of every value kind, and one checked property.</summary>
public sealed class Holder : Component
{
    private int _limit;

    public string guid = "";
    public SceneObject? target;
    public SceneObject? self;
    public SpriteDrawer? drawer;
    public List<SceneObject> items = new();
    public HolderKind kind;
    public float[] weights = [];
    public Vector2 offset;
    public Color tint = Color.White;
    public Tune? tune;
    public int count;
    public readonly int notSettable = 1;

    /// <summary>True when the links were already set when the creation step ran.</summary>
    public bool linkedAtCreate;

    public int Limit
    {
        get => _limit;
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a limit cannot be below 0");
    }

    public int ReadOnlyCount => count;

    protected internal override void OnCreate() => linkedAtCreate = target is not null || drawer is not null;
}
