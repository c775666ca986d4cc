namespace Tapville.Game.Data;

/// <summary>One row of a state table. The seven lists are read independently; nothing ties their lengths.</summary>
public sealed class DState
{
    public string id = "";
    public string scene = "";
    public List<float> transitionDuration = new();
    public List<bool> isSpriteTransition = new();
    public List<int> spriteTransitionNo = new();
    public List<bool> isRotationTransition = new();
    public List<float> rotationTransitionValue = new();
    public List<bool> isScaleTransition = new();
    public List<float> scaleTransitionValue = new();
}
