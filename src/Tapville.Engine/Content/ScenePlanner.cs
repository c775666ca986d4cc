/*
 * Turns a scene file into a plan in three passes. ReadScene walks the JSON tree, where ReadObject,
 * ReadPlacement and ApplyKeys call one another to build the planned objects, loading a prefab file
 * once but reading its tree anew for every placement. Number then gives each object its
 * depth-first index, and Resolve ties the collected links to their targets, which needs the
 * finished tree. Faults go to _errors while reading goes on, and Plan throws them at the end. The
 * fields gather the state of one load and are not cleared, so each scene needs a new planner.
 */
namespace Tapville.Engine.Content;

using System.Numerics;
using Tapville.Engine.Cameras;
using Tapville.Engine.Drawing;
using Tapville.Engine.Resources;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Reads one scene file and the prefabs it places into a <see cref="ScenePlan"/>: every object, component
/// and value checked, every link resolved against the whole planned tree. Touches no scene object, so it
/// may run on a worker thread. Collects every fault and throws them together.
/// </summary>
internal sealed class ScenePlanner
{
    /// <summary>
    /// The object made from the "camera" key joins the roots under this name, so links can reach it
    /// like any other top-level object.
    /// </summary>
    public const string CameraObjectName = "Main Camera";

    /// <summary>
    /// These lists only feed error messages. ApplyKeys accepts keys by its own cases, so a new key
    /// has to be added in both places.
    /// </summary>
    private const string ObjectKeys = "name, tag, active, position, angle, scale, components, children";
    private const string PlacementKeys = "prefab, name, tag, active, position, angle, scale, components, children, override";
    private const string OverrideKeys = "tag, active, position, angle, scale, components";

    private readonly string _contentRoot;
    private readonly ComponentRegistry _registry;
    private readonly ValueReader _values;
    private readonly SceneErrors _errors = new();
    /// <summary>
    /// Holds failed loads as well as good ones, so that a prefab file is opened once however often
    /// it is placed.
    /// </summary>
    private readonly Dictionary<string, PrefabSource> _prefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// Prefabs whose trees are being read right now, outermost first; meeting one of these names
    /// again means a cycle.
    /// </summary>
    private readonly List<string> _prefabStack = new();
    /// <summary>
    /// Links of every field read so far, waiting for Resolve. A link stays here even when an
    /// override later replaces its value, so its path must still lead somewhere.
    /// </summary>
    private readonly List<LinkRef> _links = new();
    private readonly List<PlannedObject> _roots = new();

    public ScenePlanner(string contentRoot, ComponentRegistry registry, SceneFileOptions? options)
    {
        _contentRoot = Path.GetFullPath(contentRoot);
        _registry = registry;
        _values = new ValueReader(options?.Sprites ?? new SvgSpriteResolver(_contentRoot), options?.Assets ?? new Audio.SoundClipResolver(_contentRoot));
    }

    /// <summary>
    /// Selects the keys ApplyKeys accepts: for an object written out in full, for the placement of
    /// a prefab, or for an object changed inside a placed prefab.
    /// </summary>
    private enum Mode
    {
        Object,
        Placement,
        Override,
    }

    /// <summary>Plans scenes/<paramref name="sceneName"/>.json, or throws <see cref="SceneFileException"/> with every fault.</summary>
    public ScenePlan Plan(string sceneName)
    {
        string file = $"scenes/{sceneName}.json";
        // The name becomes part of a path, so it is checked before any file is opened. When
        // loading fails with missing left null, TryLoad has already reported a syntax fault and
        // nothing is added here.
        if (!ContentFolder.IsSafeName(sceneName))
            Fail(file, 1, "", "", $"\"{sceneName}\" is not a plain scene name");
        else if (TryLoad(file, out SceneNode root, out string? missing))
            ReadScene(root, file);
        else if (missing is not null)
            _errors.Add(file, 1, "", "", missing);

        // Ends as the number of planned objects, which sizes the array a build fills by Index.
        int count = 0;
        foreach (PlannedObject r in _roots)
            Number(r, ref count);
        // Runs even after other faults, so that broken links appear in the same report.
        foreach (LinkRef link in _links)
            Resolve(link);
        // A placeholder comes only with a recorded fault, so a plan that gets past this check
        // holds none.
        if (_errors.Count > 0)
            throw new SceneFileException(_errors.Lines.ToArray());
        return new ScenePlan(file, _roots, count, new ScenePictures(sceneName, _values.ArtNames.ToArray(), _values.UiArtNames.ToArray()))
        {
            Sounds = _values.SoundNames.ToArray(),
        };
    }

    private void Fail(string file, int line, string path, string field, string message) => _errors.Add(file, line, path, field, message);

    /// <summary>Reads and parses a content file; a syntax fault is reported here, a missing file is left to the caller.</summary>
    private bool TryLoad(string file, out SceneNode node, out string? missing)
    {
        node = new SceneNode(SceneNodeKind.Null, 1);
        missing = null;
        // Error lines keep the "/" form of the name; only the path on disk takes the platform's
        // separator.
        string path = Path.Combine(_contentRoot, file.Replace('/', Path.DirectorySeparatorChar));
        byte[] bytes;
        try
        {
            if (!BoundedFile.TryReadContentBytes(_contentRoot, path, BoundedFile.SceneBytes, out bytes, out string refused))
            {
                missing = $"{file} refused: {refused}";
                return false;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Handled ahead of the next catch, because both exception types derive from
            // IOException and would get the more general message there.
            missing = $"{file} not found";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            missing = $"{file} could not be read: {e.Message}";
            return false;
        }
        // From here on missing stays null, which tells the caller that the fault has its own error
        // line in this file.
        if (SceneJsonParser.TryParse(bytes, out node, out int line, out string error))
            return true;
        Fail(file, line, "", "", error);
        return false;
    }

    // ------------------------------------------------------------------ scene

    private void ReadScene(SceneNode root, string file)
    {
        if (root.Kind != SceneNodeKind.Object)
        {
            Fail(file, root.Line, "", "", $"expected an object with \"camera\" and \"objects\", found {root.Describe()}");
            return;
        }
        // Root is never set for a scene file, so links written in it get a null Scope and start
        // from the top-level objects.
        var scope = new FileScope(file, isPrefab: false);
        PlannedObject? camera = null;
        foreach (SceneProperty p in root.Properties)
        {
            switch (p.Name)
            {
                case "camera":
                    camera = ReadCamera(p.Value, file);
                    break;
                case "objects":
                    if (p.Value.Kind != SceneNodeKind.Array)
                    {
                        Fail(file, p.Value.Line, "", "objects", $"expected an array of objects, found {p.Value.Describe()}");
                        break;
                    }
                    foreach (SceneNode item in p.Value.Items)
                    {
                        PlannedObject? o = ReadObject(item, scope, "");
                        if (o is not null)
                            _roots.Add(o);
                    }
                    break;
                default:
                    Fail(file, p.Line, "", p.Name, "no such key (camera, objects)");
                    break;
            }
        }
        // The camera goes first wherever its key stands in the file. It gets index 0, and a link
        // to its name finds it before any other top-level object so named.
        if (camera is not null)
            _roots.Insert(0, camera);
    }

    /// <summary>
    /// Builds the camera object with its one Camera component directly, without a "components" key.
    /// Returns null only when the value is not an object; a bad key or value is reported and the
    /// remaining keys are still read.
    /// </summary>
    private PlannedObject? ReadCamera(SceneNode node, string file)
    {
        const string path = CameraObjectName;
        if (node.Kind != SceneNodeKind.Object)
        {
            Fail(file, node.Line, path, "camera", $"expected an object with position and halfHeight, found {node.Describe()}");
            return null;
        }
        var o = new PlannedObject(CameraObjectName);
        ComponentType cameraType = ComponentType.Of(typeof(Camera));
        var camera = new PlannedComponent(cameraType);
        o.Components.Add(camera);
        camera.Assign(new PlannedAssignment(cameraType.Fields[nameof(Camera.IsMain)], PlannedValue.Of(true), file, node.Line, path));
        foreach (SceneProperty p in node.Properties)
        {
            switch (p.Name)
            {
                case "position":
                    if (TryReadPlain(typeof(Vector3), p, file, path, out object? pos))
                        o.Position = (Vector3)pos!;
                    break;
                case "halfHeight":
                    // Checked by hand for the sake of the range: 0 and −2 are refused, 0.5 passes.
                    if (p.Value.Kind != SceneNodeKind.Number || p.Value.Number <= 0)
                        Fail(file, p.Value.Line, path, p.Name, $"expected a number above 0, found {p.Value.Describe()}");
                    else
                        camera.Assign(new PlannedAssignment(cameraType.Fields[nameof(Camera.HalfHeight)], PlannedValue.Of((float)p.Value.Number), file, p.Line, path));
                    break;
                case "clearColor":
                    if (TryReadPlain(typeof(Color?), p, file, path, out object? color))
                        camera.Assign(new PlannedAssignment(cameraType.Fields[nameof(Camera.ClearColor)], PlannedValue.Of(color), file, p.Line, path));
                    break;
                default:
                    Fail(file, p.Line, path, p.Name, "no such key (position, halfHeight, clearColor)");
                    break;
            }
        }
        return o;
    }

    // ------------------------------------------------------------------ objects

    private PlannedObject? ReadObject(SceneNode node, FileScope scope, string parentPath)
    {
        if (node.Kind != SceneNodeKind.Object)
        {
            Fail(scope.File, node.Line, parentPath, "", $"expected an object, found {node.Describe()}");
            return null;
        }
        // Looked up before any other key is applied, since its presence alone makes the node a
        // placement, wherever it stands among the keys.
        SceneProperty? prefab = Find(node, "prefab");
        if (prefab is not null)
            return ReadPlacement(node, prefab.Value, scope, parentPath);

        // A missing or faulty name has been reported by ReadName; "?" takes its place so that the
        // object's other faults are still found.
        string name = ReadName(node, scope, parentPath, required: true) ?? "?";
        string path = Join(parentPath, name);
        var o = new PlannedObject(name);
        // The first object made in a prefab file is its root. It has to be set before ApplyKeys,
        // which hands it to the links in this object's fields and in its children.
        if (scope.IsPrefab && scope.Root is null)
            scope.Root = o;
        ApplyKeys(o, node, scope, path, Mode.Object);
        return o;
    }

    /// <summary>
    /// Reads the prefab's tree into new objects, then lays the placement's own keys over them. When
    /// the prefab cannot be used it returns a placeholder instead of null, so that links leading
    /// into it are not reported as a second fault.
    /// </summary>
    private PlannedObject ReadPlacement(SceneNode node, SceneProperty prefab, FileScope scope, string parentPath)
    {
        string? name = ReadName(node, scope, parentPath, required: false);
        string prefabName = prefab.Value.Kind == SceneNodeKind.String ? prefab.Value.Text : "";
        // The prefab's own root name is not known yet, so faults up to here are shown under the
        // placement's name, else the prefab's, else "?".
        string placedPath = Join(parentPath, name ?? (prefabName.Length > 0 ? prefabName : "?"));
        var placeholder = new PlannedObject(name ?? prefabName) { IsPlaceholder = true };

        // Checked before the name goes into a file path; the message tells a bad name from a value
        // that is not a string.
        if (!SvgSpriteResolver.IsSafeArtName(prefabName))
        {
            string what = prefab.Value.Kind == SceneNodeKind.String ? $"\"{prefabName}\" is not a prefab name" : $"expected a prefab name, found {prefab.Value.Describe()}";
            Fail(scope.File, prefab.Value.Line, placedPath, "prefab", what);
            return placeholder;
        }
        // With A, B and C on the stack, placing B gives index 1 and the chain "B -> C -> B".
        // Placing one prefab twice side by side is no cycle, since its name has left the stack by
        // then.
        int cycleStart = _prefabStack.IndexOf(prefabName);
        if (cycleStart >= 0)
        {
            string chain = string.Join(" -> ", _prefabStack.Skip(cycleStart)) + " -> " + prefabName;
            Fail(scope.File, prefab.Value.Line, placedPath, "prefab", $"prefab cycle: {chain}");
            return placeholder;
        }
        string prefabFile = $"prefabs/{prefabName}.json";
        // A syntax fault is reported during this single load, while a file that is missing gets an
        // error line at every placement, built from the stored reason.
        if (!_prefabs.TryGetValue(prefabName, out PrefabSource? source))
        {
            SceneNode? tree = TryLoad(prefabFile, out SceneNode loaded, out string? missing) ? loaded : null;
            source = new PrefabSource(tree, missing);
            _prefabs[prefabName] = source;
        }
        if (source.Tree is null)
        {
            // A prefab file with a syntax fault has reported it already, in its own file.
            if (source.Missing is not null)
                Fail(scope.File, prefab.Value.Line, placedPath, "prefab", $"no prefab \"{prefabName}\" ({source.Missing})");
            return placeholder;
        }

        // The name stays on the stack only while the prefab's tree is read. Children written at
        // the placement are read later, in ApplyKeys, and may place the same prefab again.
        _prefabStack.Add(prefabName);
        // The empty parent path makes error paths start at the prefab's own root, so a fault in
        // the prefab gives the same text for each placement and SceneErrors keeps it once.
        PlannedObject? root = ReadObject(source.Tree, new FileScope(prefabFile, isPrefab: true), "");
        _prefabStack.RemoveAt(_prefabStack.Count - 1);
        if (root is null)
            return placeholder;
        // The prefab's root was itself a placement that failed and has its error line; the keys
        // written here are not applied.
        if (root.IsPlaceholder)
            return root;

        // Comes before the path is joined below, so that error lines show the name given at the
        // placement.
        if (name is not null)
            root.Name = name;
        // Reached when a prefab's root is a placement of another prefab: the inner root then
        // serves as this file's root, before links written here are read.
        if (scope.IsPrefab && scope.Root is null)
            scope.Root = root;
        // The scope passed on is that of the placing file, so link paths written at the placement
        // start where that file's other paths start, not at the placed prefab's root.
        ApplyKeys(root, node, scope, Join(parentPath, root.Name), Mode.Placement);
        return root;
    }

    /// <summary>
    /// Returns null for an absent name and for a faulty one; the caller then falls back to "?" or
    /// to the prefab's own root name.
    /// </summary>
    private string? ReadName(SceneNode node, FileScope scope, string parentPath, bool required)
    {
        SceneProperty? p = Find(node, "name");
        if (p is null)
        {
            if (required)
                Fail(scope.File, node.Line, Join(parentPath, "?"), "name", "every object needs a name");
            return null;
        }
        SceneNode v = p.Value.Value;
        if (v.Kind != SceneNodeKind.String || v.Text.Length == 0)
        {
            Fail(scope.File, v.Line, Join(parentPath, "?"), "name", $"expected a non-empty string, found {v.Describe()}");
            return null;
        }
        // Link and override paths are split at "/", so no path could reach a name that holds one.
        if (v.Text.Contains('/'))
        {
            Fail(scope.File, v.Line, Join(parentPath, v.Text), "name", "an object name cannot hold \"/\"");
            return null;
        }
        return v.Text;
    }

    /// <summary>
    /// Applies keys in file order over what the object already has: plain values replace,
    /// components merge, children are appended. An override can therefore reach a child added at
    /// the placement only if "children" is written before it.
    /// </summary>
    private void ApplyKeys(PlannedObject o, SceneNode node, FileScope scope, string path, Mode mode)
    {
        foreach (SceneProperty p in node.Properties)
        {
            switch (p.Name)
            {
                // Both were read before this loop and are listed so that they are not reported as
                // unknown. In an override they fall through to the error.
                case "name" when mode != Mode.Override:
                case "prefab" when mode == Mode.Placement:
                    break;
                case "override" when mode == Mode.Placement:
                    ApplyOverrides(o, p.Value, scope, path);
                    break;
                case "children" when mode != Mode.Override:
                    if (p.Value.Kind != SceneNodeKind.Array)
                    {
                        Fail(scope.File, p.Value.Line, path, p.Name, $"expected an array of objects, found {p.Value.Describe()}");
                        break;
                    }
                    foreach (SceneNode item in p.Value.Items)
                    {
                        PlannedObject? child = ReadObject(item, scope, path);
                        if (child is not null)
                            o.Children.Add(child);
                    }
                    break;
                case "tag":
                    // A value that reads as null leaves the tag as it was.
                    if (TryReadPlain(typeof(string), p, scope.File, path, out object? tag) && tag is string t)
                        o.Tag = t;
                    break;
                case "active":
                    if (TryReadPlain(typeof(bool), p, scope.File, path, out object? active))
                        o.Active = (bool)active!;
                    break;
                case "position":
                    if (TryReadPlain(typeof(Vector3), p, scope.File, path, out object? position))
                        o.Position = (Vector3)position!;
                    break;
                case "angle":
                    if (TryReadPlain(typeof(float), p, scope.File, path, out object? angle))
                        o.Angle = (float)angle!;
                    break;
                case "scale":
                    ReadScale(o, p, scope.File, path);
                    break;
                case "components":
                    MergeComponents(o, p.Value, scope, path);
                    break;
                default:
                    string allowed = mode switch { Mode.Object => ObjectKeys, Mode.Placement => PlacementKeys, _ => OverrideKeys };
                    string why = p.Name == "override" ? "override is only for prefab placements" : $"no such key ({allowed})";
                    Fail(scope.File, p.Line, path, p.Name, why);
                    break;
            }
        }
    }

    private void ReadScale(PlannedObject o, SceneProperty p, string file, string path)
    {
        SceneNode v = p.Value;
        // A single number scales x and y and leaves z at 1: 2 gives (2, 2, 1), and [2, 3] gives
        // (2, 3, 1).
        if (v.Kind == SceneNodeKind.Number)
        {
            o.Scale = new Vector3((float)v.Number, (float)v.Number, 1f);
            return;
        }
        if (v.Kind == SceneNodeKind.Array && v.Items.Count is 2 or 3 && v.Items.TrueForAll(static i => i.Kind == SceneNodeKind.Number))
        {
            o.Scale = new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, v.Items.Count == 3 ? (float)v.Items[2].Number : 1f);
            return;
        }
        Fail(file, v.Line, path, p.Name, $"expected a number, [x, y] or [x, y, z], found {v.Describe()}");
    }

    private void ApplyOverrides(PlannedObject root, SceneNode node, FileScope scope, string path)
    {
        if (node.Kind != SceneNodeKind.Object)
        {
            Fail(scope.File, node.Line, path, "override", $"expected an object of paths in the prefab, found {node.Describe()}");
            return;
        }
        foreach (SceneProperty entry in node.Properties)
        {
            string field = $"override \"{entry.Name}\"";
            // An empty key means the placed root. Other paths start with one of its children, so
            // the root's own name is not part of them.
            PlannedObject? target = entry.Name.Length == 0 ? root : FindBelow(root, entry.Name, out _);
            if (target is null)
            {
                Fail(scope.File, entry.Line, path, field, "no object at that path in the placed prefab");
                continue;
            }
            if (entry.Value.Kind != SceneNodeKind.Object)
            {
                Fail(scope.File, entry.Value.Line, path, field, $"expected an object ({OverrideKeys}), found {entry.Value.Describe()}");
                continue;
            }
            ApplyKeys(target, entry.Value, scope, entry.Name.Length == 0 ? path : Join(path, entry.Name), Mode.Override);
        }
    }

    // ------------------------------------------------------------------ components

    private void MergeComponents(PlannedObject o, SceneNode node, FileScope scope, string path)
    {
        if (node.Kind != SceneNodeKind.Object)
        {
            Fail(scope.File, node.Line, path, "components", $"expected an object of components by class name, found {node.Describe()}");
            return;
        }
        // Each key is a class name. An object addresses the first component of that class, and
        // item i of an array the one at index i, so three items over a prefab with two such
        // components change both and add a third. An empty object still adds a component that is
        // not there yet.
        foreach (SceneProperty p in node.Properties)
        {
            if (!_registry.TryGet(p.Name, out ComponentType type))
            {
                Fail(scope.File, p.Line, path, p.Name, "no component of that name");
                continue;
            }
            if (p.Value.Kind == SceneNodeKind.Object)
            {
                ApplyFields(Nth(o, type, 0), p.Value, scope, path);
            }
            else if (p.Value.Kind == SceneNodeKind.Array)
            {
                for (int i = 0; i < p.Value.Items.Count; i++)
                {
                    SceneNode item = p.Value.Items[i];
                    if (item.Kind != SceneNodeKind.Object)
                        Fail(scope.File, item.Line, path, p.Name, $"item {i}: expected an object of field values, found {item.Describe()}");
                    else
                        ApplyFields(Nth(o, type, i), item, scope, path);
                }
            }
            else
            {
                Fail(scope.File, p.Value.Line, path, p.Name, $"expected an object of field values (or an array of them), found {p.Value.Describe()}");
            }
        }
    }

    /// <summary>The n-th component of exactly this class on the object, added when there are fewer.</summary>
    private static PlannedComponent Nth(PlannedObject o, ComponentType type, int n)
    {
        int seen = 0;
        foreach (PlannedComponent c in o.Components)
        {
            // The count moves only on components of this class. With A, B, A on the object, asking
            // for A with n = 1 returns the third component.
            if (c.Type == type && seen++ == n)
                return c;
        }
        // Adds one component however large n is, so callers ask for 0, 1, 2 in turn.
        PlannedComponent added = new(type);
        o.Components.Add(added);
        return added;
    }

    private void ApplyFields(PlannedComponent component, SceneNode node, FileScope scope, string path)
    {
        foreach (SceneProperty p in node.Properties)
        {
            string fieldName = $"{component.Type.Name}.{p.Name}";
            if (!component.Type.TryGetField(p.Name, out ComponentField field))
            {
                Fail(scope.File, p.Line, path, fieldName, $"no field of that name on {component.Type.Name}");
                continue;
            }
            // The reader collects links in one shared list; without clearing it, those of an
            // earlier value would be filed under this field as well.
            _values.Links.Clear();
            // Set around this one read, so that the flag does not carry over to values read by
            // TryReadPlain.
            _values.ReadingUi = field.ShowsUiPictures;
            bool read = _values.TryRead(field.ValueType, p.Value, out PlannedValue value, out int line, out string error);
            _values.ReadingUi = false;
            if (!read)
            {
                Fail(scope.File, line, path, fieldName, error);
                continue;
            }
            foreach (LinkRef link in _values.Links)
            {
                // Root is null in a scene file and is this instance's root in a prefab, so the
                // same path in two placements leads into two different subtrees.
                link.Scope = scope.Root;
                link.File = scope.File;
                link.ObjectPath = path;
                link.Field = fieldName;
                _links.Add(link);
            }
            // Assign replaces an earlier value of the same field in place, which is how a
            // placement or an override wins over the prefab.
            component.Assign(new PlannedAssignment(field, value, scope.File, p.Line, path));
        }
    }

    /// <summary>
    /// For the object's own keys, which hold no links. It returns only the Constant, so it suits
    /// types the reader yields as constants; a link or collection would come out as null.
    /// </summary>
    private bool TryReadPlain(Type type, SceneProperty p, string file, string path, out object? value)
    {
        value = null;
        _values.Links.Clear();
        if (!_values.TryRead(type, p.Value, out PlannedValue planned, out int line, out string error))
        {
            Fail(file, line, path, p.Name, error);
            return false;
        }
        value = planned.Constant;
        return true;
    }

    // ------------------------------------------------------------------ links

    private static void Number(PlannedObject o, ref int next)
    {
        // Taken before the children are visited: a root gets 0, its first child 1, that child's
        // own child 2, and the root's second child 3.
        o.Index = next++;
        foreach (PlannedObject c in o.Children)
            Number(c, ref next);
    }

    /// <summary>
    /// Finds the object a link names and, unless the field wants the object itself, a fitting
    /// component on it. Paths from a scene begin with a top-level name; paths from a prefab begin
    /// below the instance's root, and an empty one means that root.
    /// </summary>
    private void Resolve(LinkRef link)
    {
        PlannedObject? target;
        bool throughPlaceholder;
        if (link.Scope is null)
        {
            if (link.Path.Length == 0)
            {
                Fail(link.File, link.Line, link.ObjectPath, link.Field, "empty path (paths start at a top-level object)");
                return;
            }
            // "Shop/Door/Handle" looks for "Shop" among the roots and leaves "Door/Handle" to
            // FindBelow; "Shop" alone gives −1 and the root is the target. Of several roots with
            // one name, the first is taken.
            int slash = link.Path.IndexOf('/');
            string first = slash < 0 ? link.Path : link.Path[..slash];
            target = null;
            foreach (PlannedObject r in _roots)
            {
                if (r.Name == first)
                {
                    target = r;
                    break;
                }
            }
            throughPlaceholder = target is { IsPlaceholder: true };
            if (target is not null && !throughPlaceholder && slash >= 0)
                target = FindBelow(target, link.Path[(slash + 1)..], out throughPlaceholder);
        }
        else if (link.Path.Length == 0)
        {
            target = link.Scope;
            throughPlaceholder = false;
        }
        else
        {
            target = FindBelow(link.Scope, link.Path, out throughPlaceholder);
        }
        // A path into a prefab that could not be placed has been reported already, at the placement.
        if (throughPlaceholder || target is { IsPlaceholder: true })
            return;
        if (target is null)
        {
            string from = link.Scope is null ? "" : " (from the prefab's root)";
            Fail(link.File, link.Line, link.ObjectPath, link.Field, $"no object at \"{link.Path}\"{from}");
            return;
        }
        link.Target = target;
        if (link.TargetType == typeof(SceneObject))
            return;
        // Takes the first component whose class is TargetType or derives from it or implements it,
        // so the order of components decides between several that fit.
        for (int i = 0; i < target.Components.Count; i++)
        {
            if (link.TargetType.IsAssignableFrom(target.Components[i].Type.Type))
            {
                link.ComponentIndex = i;
                return;
            }
        }
        // A Target with ComponentIndex −1 stands for the object itself, so a failed search for a
        // component must not leave Target set.
        link.Target = null;
        Fail(link.File, link.Line, link.ObjectPath, link.Field, $"no {link.TargetType.Name} on \"{link.Path}\"");
    }

    /// <summary>Follows child names from <paramref name="from"/>; stops (null) where it leads nowhere or into a placeholder.</summary>
    private static PlannedObject? FindBelow(PlannedObject from, string path, out bool hitPlaceholder)
    {
        hitPlaceholder = false;
        PlannedObject? o = from;
        foreach (string part in path.Split('/'))
        {
            // Tests the object about to be searched, not the one found last: a path that ends on a
            // placeholder returns it, and Resolve checks for that itself.
            if (o.IsPlaceholder)
            {
                hitPlaceholder = true;
                return null;
            }
            // An empty part, as in "a//b" or "a/", leads nowhere and counts as not found.
            o = part.Length == 0 ? null : o.FindChild(part);
            if (o is null)
                return null;
        }
        return o;
    }

    /// <summary>
    /// The first match is the only one, since the parser refuses a repeated key; null means the key
    /// is absent, not that its value is null.
    /// </summary>
    private static SceneProperty? Find(SceneNode node, string key)
    {
        foreach (SceneProperty p in node.Properties)
        {
            if (p.Name == key)
                return p;
        }
        return null;
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Tree is null after a failed load. Missing then gives the reason, or is null as well when the
    /// file had a syntax fault.
    /// </summary>
    private sealed record PrefabSource(SceneNode? Tree, string? Missing);

    /// <summary>
    /// Made anew for each placement, not for each prefab file, so that every instance has its own
    /// Root for its links.
    /// </summary>
    private sealed class FileScope(string file, bool isPrefab)
    {
        public string File { get; } = file;

        public bool IsPrefab { get; } = isPrefab;

        /// <summary>For a prefab file: the instance's root, once made; link paths written here start from it.</summary>
        public PlannedObject? Root { get; set; }
    }
}
