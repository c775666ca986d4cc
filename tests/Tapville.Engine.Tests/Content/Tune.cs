namespace Tapville.Engine.Tests.Content;

/// <summary>Stands in for an asset type scene files know only through a resolver.</summary>
public sealed record Tune(string Name);
