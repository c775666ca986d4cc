namespace Tapville.Engine.Drawing;

/// <summary>
/// Sorting layers in draw order: a drawer on a later layer is drawn in front of every drawer on an
/// earlier one. A name that is not in the list draws with "Default".
/// </summary>
public sealed class SortingLayers
{
    private readonly List<string> _names = new() { "Background", "Default", "PickedObject" };

    public IReadOnlyList<string> Names => _names;

    public void Set(IEnumerable<string> namesInDrawOrder)
    {
        _names.Clear();
        _names.AddRange(namesInDrawOrder);
    }

    /// <summary>Draw rank of a layer name; unknown names rank as "Default" (or 0 without one).</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _names.Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        }
        int d = _names.IndexOf("Default");
        return d < 0 ? 0 : d;
    }
}
