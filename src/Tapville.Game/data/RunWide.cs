namespace Tapville.Game.Data;

using Tapville.Engine.SceneGraph;

/// <summary>The single-instance rule of the run-wide components.</summary>
internal static class RunWide
{
    /// <summary>
    /// At creation: with no instance yet, <paramref name="self"/>'s object survives scene changes and the
    /// caller makes it the instance (true); a second one removes itself (false).
    /// </summary>
    public static bool Claim<T>(T self, T? instance) where T : Component
    {
        if (instance is null)
        {
            self.World.KeepAcrossLoads(self.Object);
            return true;
        }
        if (instance != self)
            self.RemoveSelf();
        return false;
    }
}
