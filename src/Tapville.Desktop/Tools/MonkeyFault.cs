namespace Tapville.Desktop.Tools;

/// <summary>One fault the monkey met: its kind, the scene, and the seed and frame that bring it back.</summary>
public sealed record MonkeyFault(string Kind, string Scene, int Seed, long Frame, string Detail);
