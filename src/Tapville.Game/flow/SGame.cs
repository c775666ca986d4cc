namespace Tapville.Game.Flow;

using Tapville.Game.Data;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The run-wide game record: which scene is being entered, which map page was last shown and which
/// loading picture was last chosen. The first one created lives for the run; later ones remove themselves.
/// </summary>
public sealed class SGame : Component
{
    public static SGame? instance;

    public string destinationScene = "";
    public int mapNumber = 1;
    public int loadingIconNo;

    protected override void OnCreate()
    {
        if (RunWide.Claim(this, instance))
            instance = this;
    }

    /// <summary>Forgets the single instance; for tests and a fresh host.</summary>
    public static void resetInstance() => instance = null;
}
