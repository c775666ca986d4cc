namespace Tapville.Engine.Tests.Content;

using Tapville.Engine.Drawing;
using Tapville.Engine.SceneGraph;

/// <summary>A component with one picture shown on a canvas and one swapped onto a world drawer.</summary>
public sealed class Poster : Component
{
    [UiPicture]
    public Sprite? picture;

    public Sprite? spare;
}
