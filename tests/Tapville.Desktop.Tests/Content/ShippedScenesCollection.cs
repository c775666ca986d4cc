namespace Tapville.Desktop.Tests.Content;

/// <summary>Tests over the shipped scenes share the game's class-level instances, so they run one at a time.</summary>
[CollectionDefinition(ShippedSceneTests.Statics, DisableParallelization = true)]
public sealed class ShippedScenesCollection
{
}
