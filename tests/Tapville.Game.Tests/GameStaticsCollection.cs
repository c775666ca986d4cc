namespace Tapville.Game.Tests;

/// <summary>
/// Tests that touch the game's class-level state (run-wide instances, resource binding, shared switches)
/// belong to this collection, so they never run alongside each other.
/// </summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
