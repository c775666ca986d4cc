namespace Tapville.Game.Scenes;

using Tapville.Engine.SceneGraph;
using Tapville.Game.Data;
using Tapville.Game.Objects;

public sealed partial class CGovernor
{
    /// <summary>
    /// The rows affected by entry <paramref name="k"/> of phase <paramref name="t"/> (1 down, 2 move, 3 up),
    /// by its selection code: 0 the touched object itself, 1 every row of the guid's id, 2 every row of its
    /// tag, 3 the touching objects of its tag, 4 the guid's row when the object's parent has its id, 5 the
    /// same for the object's root; other codes affect nothing. Null means "no list": the entry is skipped.
    /// The list returned is reused by the next call.
    /// </summary>
    internal List<DObject>? getAffectedDObjects(DObject selectedObj, int interactionType, int affectedObjectIndex)
    {
        List<int> codes = interactionType switch
        {
            1 => selectedObj.touchDownSelectedType,
            2 => selectedObj.touchMoveSelectedType,
            _ => selectedObj.touchUpSelectedType,
        };
        List<string> guids = interactionType switch
        {
            1 => selectedObj.touchDownDObjectGuid,
            2 => selectedObj.touchMoveDObjectGuid,
            _ => selectedObj.touchUpDObjectGuid,
        };
        List<DObject> result = _rowsBuffer;
        result.Clear();
        if (affectedObjectIndex >= codes.Count || affectedObjectIndex >= guids.Count)
            return result;
        int code = codes[affectedObjectIndex];
        string g = guids[affectedObjectIndex];
        var rows = CDataKeeper.instance?.dObject;
        DObject? rowOfG = null;
        bool hasRow = rows is not null && rows.TryGetValue(g, out rowOfG);

        switch (code)
        {
            case 0:
                if (theChosenOne is not null && theChosenOne.Tag == TapAreaTag)
                {
                    CObjectViewer? parentViewer = theChosenOne.Parent?.GetComponent<CObjectViewer>();
                    if (parentViewer is null || rows is null || !rows.TryGetValue(parentViewer.guid, out DObject? parentRow))
                        return null;
                    result.Add(parentRow);
                }
                else
                {
                    result.Add(selectedDObject!);
                }
                return result;
            case 1:
            case 2:
                if (!hasRow)
                {
                    reportMissing(g);
                    return result;
                }
                foreach (var kv in rows!)
                {
                    if (code == 1 ? kv.Value.id == rowOfG!.id : kv.Value.tag == rowOfG!.tag)
                        result.Add(kv.Value);
                }
                return result;
            case 3:
                if (!hasRow)
                {
                    reportMissing(g);
                    return result;
                }
                if (selectedCObjectViewer is null)
                    return result;
                foreach (SceneObject o in selectedCObjectViewer.collideObjects)
                {
                    CObjectViewer? ov = o.GetComponent<CObjectViewer>();
                    if (ov is null)
                        continue;
                    // Guids are unique keys, so the one row of the contact's guid is the only candidate.
                    if (rows!.TryGetValue(ov.guid, out DObject? touching) && touching.tag == rowOfG!.tag)
                        result.Add(touching);
                }
                return result;
            case 4:
            case 5:
            {
                SceneObject? self = selectedCObjectViewer?.Object;
                if (self is null || !hasRow)
                    return null;
                SceneObject? other = code == 4 ? self.Parent : self.Root;
                CObjectViewer? otherViewer = other?.GetComponent<CObjectViewer>();
                if (otherViewer is null)
                    return null;
                if (otherViewer.id == rowOfG!.id)
                    result.Add(rowOfG);
                return result;
            }
            default:
                return result;
        }
    }

    /// <summary>Every row whose id equals <paramref name="id"/>, in table order.</summary>
    internal DObject[] getObjectsWithID(string id) => rowsWhere(r => r.id == id);

    /// <summary>Every row whose tag equals <paramref name="tag"/>, in table order.</summary>
    internal DObject[] getObjectsWithTag(string tag) => rowsWhere(r => r.tag == tag);

    internal static DObject[] rowsWhere(Func<DObject, bool> match)
    {
        var rows = CDataKeeper.instance?.dObject;
        if (rows is null)
            return [];
        var found = new List<DObject>();
        foreach (var kv in rows)
        {
            if (match(kv.Value))
                found.Add(kv.Value);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Whether every condition of entry <paramref name="affectedObjIndex"/> of phase
    /// <paramref name="interactionType"/> (1–3, or 4 for a container's accepted-object entry) of
    /// <paramref name="obj"/> holds. A condition with a null guid tests <paramref name="objViewer"/>,
    /// otherwise the object registered under the guid.
    /// </summary>
    public static bool isConditionsMet(DObject obj, CObjectViewer objViewer, int interactionType, int affectedObjIndex)
    {
        List<List<int>> codes;
        List<List<string?>> guids;
        List<List<int>> equations;
        List<List<int>> numbers;
        switch (interactionType)
        {
            case 1:
                (codes, guids, equations, numbers) = (obj.touchDownConditionSelectedType, obj.touchDownConditionVariableGuid, obj.touchDownConditionEquation, obj.touchDownConditionNumber);
                break;
            case 2:
                (codes, guids, equations, numbers) = (obj.touchMoveConditionSelectedType, obj.touchMoveConditionVariableGuid, obj.touchMoveConditionEquation, obj.touchMoveConditionNumber);
                break;
            case 3:
                (codes, guids, equations, numbers) = (obj.touchUpConditionSelectedType, obj.touchUpConditionVariableGuid, obj.touchUpConditionEquation, obj.touchUpConditionNumber);
                break;
            default:
                (codes, guids, equations, numbers) = (obj.containerConditionSelectedType, obj.containerConditionVariableGuid, obj.containerConditionEquation, obj.containerConditionNumber);
                break;
        }
        // A phase without condition lists, or (not a valid table) without an element for this entry, passes.
        if (guids.Count == 0 || affectedObjIndex >= guids.Count)
            return true;
        List<string?> entryGuids = guids[affectedObjIndex];
        for (int j = 0; j < entryGuids.Count; j++)
        {
            string? g = entryGuids[j];
            CObjectViewer? tested = objViewer;
            if (g is not null)
            {
                tested = CObjectReference.instance?.findViewer(g);
                if (tested is null)
                {
                    objViewer.Host.Log.Write("GUID not found in " + objViewer.Host.Scenes.ActiveSceneName + ".csv... " + g);
                    return false;
                }
            }
            int code = at(codes, affectedObjIndex, j, -1);
            int equation = at(equations, affectedObjIndex, j, -1);
            int n = at(numbers, affectedObjIndex, j, 0);
            if (!conditionHolds(tested, code, equation, n))
                return false;
        }
        return true;
    }

    private static int at(List<List<int>> lists, int k, int j, int missing) =>
        k < lists.Count && j < lists[k].Count ? lists[k][j] : missing;

    private static bool conditionHolds(CObjectViewer tested, int code, int equation, int n)
    {
        SceneObject node = tested.Object.Tag == TapAreaTag && tested.Object.Parent is not null ? tested.Object.Parent : tested.Object;
        switch (code)
        {
            case 0: return compare(tested.state, equation, n);
            case 1: return compareAngle(node.Angle, equation, n);
            case 2: return compare(node.LocalScale.X, equation, n);
            case 3: return compare(spriteIndex(tested), equation, n);
            case 4: return compare(tested.animState, equation, n);
            case 5: return compare(tested.touchState, equation, n);
            case 6: return compare(tested.subAnimState1, equation, n);
            case 7: return compare(tested.subAnimState2, equation, n);
            case 8: return compare(tested.subAnimState3, equation, n);
            default: return true;
        }
    }

    /// <summary>The smallest i such that the drawer shows the picture of sprite[i]; 0 when it shows none of them.</summary>
    private static int spriteIndex(CObjectViewer v)
    {
        var shown = v.spriteRenderer?.Sprite;
        for (int i = 0; i < v.sprite.Length; i++)
        {
            if (v.sprite[i] is { } s && s.IsSamePicture(shown))
                return i;
        }
        return 0;
    }

    private static bool compare(int value, int equation, int n) => equation switch
    {
        0 => value == n,
        1 => value > n,
        2 => value < n,
        3 => value >= n,
        4 => value <= n,
        5 => value != n,
        _ => true,
    };

    /// <summary>How far apart two angles may be and still count as equal, in degrees.</summary>
    internal const float AngleTolerance = 0.01f;

    /// <summary>
    /// Angles read back from a rotation are a hair off what was set (45.000004 after a turn to 45), so
    /// they compare with <see cref="AngleTolerance"/>; for equality 0 and 360 are the same angle.
    /// </summary>
    private static bool compareAngle(float value, int equation, int n)
    {
        float d = MathF.Abs(value - n);
        bool equal = d <= AngleTolerance || MathF.Abs(d - 360f) <= AngleTolerance;
        return equation switch
        {
            0 => equal,
            1 => !equal && value > n,
            2 => !equal && value < n,
            3 => equal || value > n,
            4 => equal || value < n,
            5 => !equal,
            _ => true,
        };
    }

    private static bool compare(float value, int equation, int n)
    {
        float f = n;
        return equation switch
        {
            0 => value == f,
            1 => value > f,
            2 => value < f,
            3 => value >= f,
            4 => value <= f,
            5 => value != f,
            _ => true,
        };
    }
}
