namespace Tapville.Game.Scenes;

using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// The registry of the building being played: guid → the scene object whose viewer carries it. A run-wide
/// single instance; rebuilt when a building's controller is created, and not updated afterwards.
/// </summary>
public sealed class CObjectReference : Component
{
    public static CObjectReference? instance;

    public Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        if (RunWide.Claim(this, instance))
            instance = this;
    }

    /// <summary>Rebuilds the registry from every viewer of the scene, inactive ones included.</summary>
    public void referenceObjectsInScene()
    {
        objects.Clear();
        var rows = CDataKeeper.instance?.dObject;
        foreach (CObjectViewer v in GetAllCObjectViewerInScene())
        {
            if (v.Object.Tag == CGovernor.TapAreaTag)
                continue;
            if (rows is null || !rows.ContainsKey(v.guid))
                continue;
            if (v.guid.Length == 0)
                continue;
            if (!objects.TryAdd(v.guid, v.Object))
                Host.Log.Write("Duplicate GUID reference: " + v.Object.Name + " " + v.guid);
        }
    }

    private List<CObjectViewer> GetAllCObjectViewerInScene()
    {
        var viewers = new List<CObjectViewer>();
        World.FindComponents(viewers, includeInactive: true);
        return viewers;
    }

    /// <summary>The scene object registered under <paramref name="guid"/>, or null.</summary>
    public SceneObject? find(string? guid)
    {
        if (guid is null || !objects.TryGetValue(guid, out SceneObject? o))
            return null;
        return o.IsDestroyed ? null : o;
    }

    /// <summary>The viewer of the object registered under <paramref name="guid"/>, or null.</summary>
    public CObjectViewer? findViewer(string? guid) => find(guid)?.GetComponent<CObjectViewer>();

    /// <summary>Forgets the single instance; for tests and a fresh host.</summary>
    public static void resetInstance() => instance = null;
}
