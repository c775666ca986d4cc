namespace Tapville.Game.Flow;

using Tapville.Game.Data;
using Tapville.Game.Objects;
using Tapville.Game.Scenes;

/// <summary>The game's class-level state: the single run-wide instances and the shared input switches.</summary>
public static class RunWideState
{
    /// <summary>Forgets every run-wide instance and clears the shared switches, before a fresh host starts.</summary>
    public static void Reset()
    {
        SGame.resetInstance();
        CMusicController.resetInstance();
        CObjectReference.instance = null;
        CDataKeeper.ResetForTests();
        CConstantLoader.ResetForTests();
        CStateLoader.ResetForTests();
        GameResources.Reset();
        CGovernor.blockUserInput = false;
        CGovernor.freezeScroll = false;
        FrontEndSettings.Current = new FrontEndSettings();
    }
}
