/*
 * Gives the fixture components a two-valued enum for name-matching checks.
 */
namespace Tapville.Engine.Tests.Content;

public enum HolderKind
{
    Small,
    Big,
}
