namespace Tapville.Engine.Resources;

/// <summary>The operating systems whose conventions decide where the player's files go.</summary>
public enum UserPlatform
{
    Linux,
    Windows,
    MacOS,
}
