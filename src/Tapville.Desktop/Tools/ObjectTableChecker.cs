/*
 * Validates the rows of an object table and hands each finding to a CheckReport. Check walks the
 * rows in table order: the three touch phases, then the touch-move gates, then the container part,
 * and at the end compares the scene's objects with the table. Most steps look at parallel lists,
 * where index k in each list belongs to the same entry. Without a scene the checks that need real
 * objects are skipped and the table-only ones still run. The set of missing objects already
 * reported is shared by all steps, so the step that meets one first words the message.
 */
namespace Tapville.Desktop.Tools;

using Tapville.Game.Data;
using Tapville.Game.Objects;

/// <summary>
/// Checks one building's object table against itself, the action vocabulary and, when the building has a
/// scene file, against the objects of that scene.
/// </summary>
internal sealed class ObjectTableChecker
{
    /// <summary>
    /// Indexed by phase number less one: CheckPhase gets 1, 2 or 3, and phase 2 reads "touch-move".
    /// </summary>
    private static readonly string[] Phases = ["touch-down", "touch-move", "touch-up"];

    /// <summary>Actions whose int parameter indexes an array of the viewer they run on.</summary>
    private static readonly Dictionary<string, (string Array, Func<CObjectViewer, int> Length)> Indexed = new(StringComparer.Ordinal)
    {
        ["changeSprite"] = ("sprite", v => v.sprite.Length),
        ["changeID"] = ("ids", v => v.ids.Length),
        ["playSFX"] = ("sfx", v => v.sfx.Length),
        ["playMusic"] = ("music", v => v.music.Length),
        ["playParticle"] = ("particles", v => v.particles.Length),
        ["enableCollider"] = ("colliders", v => v.colliders.Length),
        ["disableCollider"] = ("colliders", v => v.colliders.Length),
        ["enableChildCollider"] = ("colliders", ChildColliderCount),
        ["disableChildCollider"] = ("colliders", ChildColliderCount),
        ["teleport"] = ("teleportPosition", v => v.teleportPosition.Length),
        ["teleportCamera"] = ("cameraTeleportPosition", v => v.cameraTeleportPosition.Length),
        ["shiftInstantiatedChild"] = ("instantiatedChildShiftPosition", v => v.instantiatedChildShiftPosition.Length),
    };

    private readonly string _file;
    private readonly OrderedDictionary<string, DObject> _rows;
    /// <summary>
    /// Null when the building has no scene file; whatever depends on it then returns early or is
    /// skipped, without a finding.
    /// </summary>
    private readonly SceneInventory? _scene;
    private readonly CheckReport _report;
    /// <summary>
    /// Optional tally of the codes and actions met. Codes are passed to it before their range is
    /// tested, so out-of-range ones reach it too.
    /// </summary>
    private readonly ContentUse? _use;

    // A missing scene object is reported once per row, however many entries name it.
    private readonly HashSet<(DObject, string)> _missingReported = new();

    public ObjectTableChecker(string file, OrderedDictionary<string, DObject> rows, SceneInventory? scene, CheckReport report, ContentUse? use = null)
    {
        _file = file;
        _rows = rows;
        _scene = scene;
        _report = report;
        _use = use;
    }

    public void Check()
    {
        foreach (DObject row in _rows.Values)
        {
            CheckPhase(row, 1, row.touchDownSelectedType, row.touchDownDObjectGuid, row.touchDownConditionSelectedType,
                row.touchDownConditionVariableGuid, row.touchDownConditionEquation, row.touchDownActionFunction, row.touchDownActionParameter, null);
            // Touch-move is the phase that has run modes; the other two pass null and so skip that
            // test.
            CheckPhase(row, 2, row.touchMoveSelectedType, row.touchMoveDObjectGuid, row.touchMoveConditionSelectedType,
                row.touchMoveConditionVariableGuid, row.touchMoveConditionEquation, row.touchMoveActionFunction, row.touchMoveActionParameter,
                row.touchMoveActionFunctionSelectedType);
            CheckPhase(row, 3, row.touchUpSelectedType, row.touchUpDObjectGuid, row.touchUpConditionSelectedType,
                row.touchUpConditionVariableGuid, row.touchUpConditionEquation, row.touchUpActionFunction, row.touchUpActionParameter, null);
            CheckMoveGates(row);
            CheckContainer(row);
        }
        // The opposite direction to the row checks, and done once, after the loop, because it goes
        // by scene objects and not by rows.
        if (_scene is not null)
            CheckSceneAgainstTable(_scene);
    }

    /// <summary>
    /// The guid list sets the number of entries. The selection list must be at least as long, and
    /// the value codes, comparisons and parameters must have the same shape as the lists they
    /// accompany, since they are read by the same indexes.
    /// </summary>
    private void CheckPhase(DObject row, int phase, List<int> selection, List<string> guids, List<List<int>> valueCodes,
        List<List<string?>> conditionGuids, List<List<int>> comparisons, List<List<string>> names, List<List<double>> parameters,
        List<List<int>>? runModes)
    {
        string where = Phases[phase - 1];
        int entries = guids.Count;
        // A wrong count is reported but does not stop the check, so the lists that do exist are
        // still examined below.
        if (names.Count != entries)
            Error(row, $"{where}: {entries} entr{(entries == 1 ? "y" : "ies")} but {names.Count} action list(s); there must be one per entry");
        CheckConditionShape(row, where, entries, conditionGuids.Count, "entry");

        for (int k = 0; k < entries; k++)
        {
            int code = selection[k];
            _use?.Selection(code);
            // Code 0 means the row itself and needs no guid. Codes 1 to 5 need a guid that has a
            // row, while a code such as 6 gets the warning alone and its guid is not looked up.
            if (code < 0 || code >= TableCodes.SelectionCount)
                Warning(row, $"{where} entry {k}: selection code {code} is not one of 0 to 5; the entry affects nothing");
            else if (code != 0)
                RequireRow(row, $"{where} entry {k}", guids[k]);
        }
        CheckConditions(row, where, valueCodes, conditionGuids, comparisons);

        // Runs over the action lists and not the entries, as the two counts may differ. With 2
        // entries and 3 action lists, the third list gets no affected rows, so its action names
        // are still checked but no index is.
        for (int k = 0; k < names.Count; k++)
        {
            List<DObject> affected = k < entries ? Affected(row, selection[k], guids[k]) : [];
            for (int i = 0; i < names[k].Count; i++)
            {
                // A missing run mode is passed over here; CheckMoveGates compares the number of
                // run-mode lists.
                if (runModes is not null && k < runModes.Count && i < runModes[k].Count)
                {
                    int mode = runModes[k][i];
                    _use?.RunMode(mode);
                    if (mode < 0 || mode >= TableCodes.RunModeCount)
                        Warning(row, $"{where} entry {k}: run mode {mode} is not one of 0 to 5; its actions never run");
                }
                CheckAction(row, $"{where} entry {k}", names[k][i], parameters[k][i], affected);
            }
        }
    }

    private void CheckConditionShape(DObject row, string where, int entries, int lists, string unit)
    {
        // No lists at all means no conditions. For 3 entries, 0 or 3 lists pass and 2 is an error.
        if (lists != 0 && lists != entries)
            Error(row, $"{where}: {lists} condition list(s) for {entries} {unit}(s); write none at all or one per {unit}");
    }

    /// <summary>
    /// Used for the touch phases and for containers. The guid lists drive both loops, so the value
    /// codes and comparisons must have a matching element for each guid, even a null one.
    /// </summary>
    private void CheckConditions(DObject row, string where, List<List<int>> valueCodes, List<List<string?>> conditionGuids, List<List<int>> comparisons)
    {
        for (int k = 0; k < conditionGuids.Count; k++)
        {
            for (int c = 0; c < conditionGuids[k].Count; c++)
            {
                int value = valueCodes[k][c];
                int comparison = comparisons[k][c];
                _use?.Value(value);
                _use?.Comparison(comparison);
                if (value < 0 || value >= TableCodes.ValueCount)
                    Warning(row, $"{where} entry {k} condition {c}: value code {value} is not one of 0 to 8; the condition always passes");
                if (comparison < 0 || comparison >= TableCodes.ComparisonCount)
                    Warning(row, $"{where} entry {k} condition {c}: comparison code {comparison} is not one of 0 to 5; the condition always passes");
                // A null guid means the condition names no object. The row is looked up first, so
                // a guid without a row gives one error and not a second one about the scene.
                if (conditionGuids[k][c] is { } guid && RequireRow(row, $"{where} entry {k} condition {c}", guid))
                    RequireSceneObject(row, $"{where} entry {k} condition {c}", guid);
            }
        }
    }

    private void CheckMoveGates(DObject row)
    {
        int entries = row.touchMoveDObjectGuid.Count;
        Gate(row.touchMoveCollideObjectSelectedType, row.touchMoveCollideObjectGuid, "contact requirement");
        Gate(row.touchMoveUncollideObjectSelectedType, row.touchMoveUncollideObjectGuid, "exclusion");
        // Silent when the action lists are miscounted too, because CheckPhase has already reported
        // that entry count. With 3 entries, 3 action lists and 2 run-mode lists, the error comes
        // from here.
        if (row.touchMoveActionFunctionSelectedType.Count != entries && row.touchMoveActionFunction.Count == entries)
            Error(row, $"touch-move: {entries} entr{(entries == 1 ? "y" : "ies")} but {row.touchMoveActionFunctionSelectedType.Count} run-mode list(s)");

        // Shares the row and its entry count with the enclosing method. Kinds must have the same
        // shape as guids, because both are read at [k][j].
        void Gate(List<List<int>> kinds, List<List<string>> guids, string what)
        {
            if (guids.Count != entries)
                Error(row, $"touch-move: {entries} entr{(entries == 1 ? "y" : "ies")} but {guids.Count} {what} list(s); there must be one per entry");
            for (int k = 0; k < guids.Count; k++)
            {
                for (int j = 0; j < guids[k].Count; j++)
                {
                    Match(row, $"touch-move entry {k} {what} {j}", kinds[k][j]);
                    RequireRow(row, $"touch-move entry {k} {what} {j}", guids[k][j]);
                }
            }
        }
    }

    private void CheckContainer(DObject row)
    {
        int accepted = row.containerDObjectGuid.Count;
        // With all four lists empty there are no entries to compare, which leaves only the
        // question whether the container exists in the scene.
        if (accepted == 0 && row.containerActionFunction.Count == 0 && row.isContainerOffsetX.Count == 0 && row.containerConditionVariableGuid.Count == 0)
        {
            if (row.isContainer && !row.isBaseContainer)
                RequireContainerViewer(row);
            return;
        }
        if (row.isContainerOffsetX.Count != accepted)
            Error(row, $"container: {accepted} accepted-object entr{(accepted == 1 ? "y" : "ies")} but {row.isContainerOffsetX.Count} placement(s); there must be one per entry");
        if (row.containerActionFunction.Count != accepted)
            Error(row, $"container: {accepted} accepted-object entr{(accepted == 1 ? "y" : "ies")} but {row.containerActionFunction.Count} action list(s); there must be one per entry");
        CheckConditionShape(row, "container", accepted, row.containerConditionVariableGuid.Count, "accepted-object entry");

        for (int a = 0; a < accepted; a++)
        {
            Match(row, $"container entry {a}", row.containerObjectSelectedType[a]);
            RequireRow(row, $"container entry {a}", row.containerDObjectGuid[a]);
        }
        // Placements and action lists are each walked by their own length, since either may differ
        // from the number of accepted objects, which is reported above.
        for (int a = 0; a < row.isContainerOffsetX.Count; a++)
            _use?.Placement(row.isContainerOffsetX[a], row.isContainerOffsetY[a]);
        CheckConditions(row, "container", row.containerConditionSelectedType, row.containerConditionVariableGuid, row.containerConditionEquation);
        for (int a = 0; a < row.containerActionFunction.Count; a++)
        {
            for (int i = 0; i < row.containerActionFunction[a].Count; i++)
            {
                int target = row.containerActionFunctionSelectedType[a][i];
                _use?.Target(target);
                if (target < 0 || target >= TableCodes.TargetCount)
                    Warning(row, $"container entry {a}: target code {target} is not one of 0 to 7; the action never runs");
                // Containers pass no affected rows, so the action name is checked and counted, but
                // array indexes and lookForContainer targets are not examined.
                CheckAction(row, $"container entry {a}", row.containerActionFunction[a][i], row.containerActionParameter[a][i], []);
            }
        }
        if (row.isContainer && !row.isBaseContainer)
            RequireContainerViewer(row);
    }

    private void CheckAction(DObject row, string where, string name, double parameter, List<DObject> affected)
    {
        // An unknown name ends the check before it is counted as used, and the error carries the
        // advisor's suggestion when there is one.
        if (!ActionNameAdvisor.IsAction(name))
        {
            string? meant = ActionNameAdvisor.Suggest(name);
            Error(row, $"{where}: \"{name}\" is not an action{(meant is null ? "" : $"; did you mean \"{meant}\"?")}");
            return;
        }
        _use?.Action(name);
        if (_scene is null)
            return;
        if (name == "lookForContainer")
        {
            foreach (DObject target in affected)
            {
                // The pattern matches only an object that was found and lacks its
                // dataObjectViewer. One that is absent from the scene is passed over, as this
                // message would not fit it.
                if (_scene.Find(target.guid) is { dataObjectViewer: null } v)
                    Error(row, $"{where}: lookForContainer runs on {v.Object.Path} (guid \"{target.guid}\"), which has no dataObjectViewer");
            }
        }
        if (!Indexed.TryGetValue(name, out var array))
            return;
        // Truncation goes towards zero, so 2.9 becomes index 2 and -0.5 becomes index 0.
        int index = (int)Math.Truncate(parameter);
        foreach (DObject target in affected)
        {
            if (_scene.Find(target.guid) is not { } v)
                continue;
            int length = array.Length(v);
            // A negative length means there is no array to test against. With a length of 3,
            // indexes 0 to 2 pass and 3 or -1 is an error.
            if (length >= 0 && (index < 0 || index >= length))
                Error(row, $"{where}: {name} {index} is outside the {array.Array} of {v.Object.Path}, which holds {length}");
        }
    }

    /// <summary>The rows an entry's actions can run on, as far as the table alone tells.</summary>
    private List<DObject> Affected(DObject row, int code, string guid)
    {
        // Stays empty when the code is out of range, or when codes 1 to 5 name a guid without a
        // row; CheckPhase has reported both by then.
        var result = new List<DObject>();
        DObject? named = _rows.GetValueOrDefault(guid);
        switch (code)
        {
            case 0:
                result.Add(row);
                break;
            // Takes every row that shares the named row's id, the named row included. If three
            // rows have that id, all three are returned.
            case 1 when named is not null:
                result.AddRange(_rows.Values.Where(r => r.id == named.id));
                break;
            case 2 or 3 when named is not null:
                result.AddRange(_rows.Values.Where(r => r.tag == named.tag));
                break;
            case 4 or 5 when named is not null:
                result.Add(named);
                break;
        }
        // Selection 0 acts on the object touched, which is in the scene by being touched (a "Tap Area" zone,
        // which the registry never holds, stands for its parent); 3 on whatever touches it.
        if (_scene is not null && code is > 0 and < TableCodes.SelectionCount && code != 3)
        {
            // The finding goes to the row that holds the entry, not to the target. For a tag
            // shared by four rows of which one has no scene object, that gives one error.
            foreach (DObject target in result)
                RequireSceneObject(row, $"an entry that acts on \"{target.guid}\"", target.guid);
        }
        return result;
    }

    /// <summary>
    /// A warning is enough, because an unknown kind still has a defined effect: 2 behaves like 1.
    /// </summary>
    private void Match(DObject row, string where, int kind)
    {
        _use?.Match(kind);
        if (kind < 0 || kind >= TableCodes.MatchCount)
            Warning(row, $"{where}: match kind {kind} is neither 0 (by id) nor 1 (by tag); it matches by tag");
    }

    /// <summary>
    /// Returns whether the row exists so that a caller can make further checks depend on it. It
    /// reports each mention, unlike RequireSceneObject, which reports a guid once per row.
    /// </summary>
    private bool RequireRow(DObject row, string where, string guid)
    {
        if (_rows.ContainsKey(guid))
            return true;
        Error(row, $"{where}: guid \"{guid}\" has no row in this table");
        return false;
    }

    private void RequireSceneObject(DObject row, string where, string guid)
    {
        // Add must stay last: it records the pair, so it may run only once the object is known to
        // be missing.
        if (_scene is null || _scene.Find(guid) is not null || !_missingReported.Add((row, guid)))
            return;
        Error(row, $"{where}: guid \"{guid}\" needs an object in {_scene.File}, and there is none");
    }

    private void RequireContainerViewer(DObject row)
    {
        // Uses the same set as RequireSceneObject. If an entry of this row has already reported
        // the row's own guid as missing, the container adds no second error.
        if (_scene is not null && _scene.Find(row.guid) is null && _missingReported.Add((row, row.guid)))
            Error(row, $"container \"{row.guid}\" is not a base container but no object of {_scene.File} carries its guid");
    }

    private void CheckSceneAgainstTable(SceneInventory scene)
    {
        foreach (CObjectViewer v in scene.All)
        {
            // Objects with an empty guid claim no row and are skipped. The error points at the
            // scene file, so it goes straight to the report and not through the Error helper,
            // which uses the table's file and line.
            if (v.guid.Length > 0 && !_rows.ContainsKey(v.guid))
                _report.Error(scene.File, scene.LineOf(v.guid), $"{v.Object.Path}: guid \"{v.guid}\" has no row in {_file}");
        }
    }

    private static int ChildColliderCount(CObjectViewer v)
    {
        foreach (var child in v.Object.Children)
        {
            // The first child that has both the tag and a viewer decides the count; a tagged child
            // without a viewer is passed over.
            if (child.Tag == Tapville.Game.Scenes.CGovernor.TapAreaTag && child.GetComponent<CObjectViewer>() is { } touch)
                return touch.colliders.Length;
        }
        // Without a touch zone the action does nothing, by design; there is no array to overrun.
        return -1;
    }

    private void Error(DObject row, string message) => _report.Error(_file, row.LineNumber, $"{row.guid}: {message}");

    /// <summary>
    /// Used for codes outside their known range, where the table still has a stated effect. Wrong
    /// list counts, unknown actions, bad array indexes and missing rows or objects go to Error.
    /// </summary>
    private void Warning(DObject row, string message) => _report.Warning(_file, row.LineNumber, $"{row.guid}: {message}");
}
