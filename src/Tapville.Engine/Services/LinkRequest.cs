namespace Tapville.Engine.Services;

/// <summary>One external link the game asked for: the address, whether it was opened, and why not.</summary>
public readonly record struct LinkRequest(string Address, bool Opened, string? Refusal);
