namespace Tapville.Engine.Diagnostics;

/// <summary>
/// A component whose public state goes into replay dumps. Put plain values under readable keys: strings,
/// numbers, booleans, vectors, lists and nested dictionaries of the same; the writer sorts the keys and
/// rounds the numbers.
/// </summary>
public interface IDumpable
{
    void Dump(IDictionary<string, object?> into);
}
