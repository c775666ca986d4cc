namespace Tapville.Engine.Content;

using Tapville.Engine.SceneGraph;

/// <summary>
/// A scene file read, checked and resolved: everything <see cref="SceneFileDefinition.Build"/> needs, with
/// no scene object made yet. Never changed after preparation, so one plan can build the scene many times.
/// </summary>
internal sealed class ScenePlan
{
    public ScenePlan(string file, List<PlannedObject> roots, int objectCount, ScenePictures pictures)
    {
        File = file;
        Roots = roots;
        ObjectCount = objectCount;
        Pictures = pictures;
    }

    /// <summary>The pictures the scene's sprites name, in the world and on UI canvases, each list in ordinal order.</summary>
    public ScenePictures Pictures { get; }

    /// <summary>The sound clips the scene names, in ordinal order.</summary>
    public IReadOnlyList<string> Sounds { get; init; } = [];

    public string File { get; }

    public List<PlannedObject> Roots { get; }

    public int ObjectCount { get; }

    /// <summary>
    /// Makes every object and component, then sets every field (links included), then adds the top-level
    /// objects to <paramref name="scene"/>. A field that refuses its value stops the build before anything
    /// joins the scene.
    /// </summary>
    public void Build(Scene scene)
    {
        foreach (SceneObject root in BuildRoots())
            scene.Add(root);
    }

    /// <summary>Makes the top-level objects with their subtrees and fields, belonging to no scene.</summary>
    public SceneObject[] BuildRoots()
    {
        var objects = new SceneObject[ObjectCount];
        var roots = new SceneObject[Roots.Count];
        for (int i = 0; i < Roots.Count; i++)
            roots[i] = Create(Roots[i], objects);

        List<string>? errors = null;
        foreach (PlannedObject root in Roots)
            Assign(root, objects, ref errors);
        if (errors is not null)
            throw new SceneFileException(errors);
        return roots;
    }

    private static SceneObject Create(PlannedObject plan, SceneObject[] objects)
    {
        var o = new SceneObject(plan.Name, plan.Tag)
        {
            LocalPosition = plan.Position,
            LocalAngle = plan.Angle,
            LocalScale = plan.Scale,
        };
        if (!plan.Active)
            o.SetActive(false);
        objects[plan.Index] = o;
        foreach (PlannedComponent c in plan.Components)
            o.AddComponent(c.Type.Create());
        foreach (PlannedObject child in plan.Children)
            o.AddChild(Create(child, objects));
        return o;
    }

    private static void Assign(PlannedObject plan, SceneObject[] objects, ref List<string>? errors)
    {
        SceneObject o = objects[plan.Index];
        for (int i = 0; i < plan.Components.Count; i++)
        {
            PlannedComponent pc = plan.Components[i];
            Component component = o.Components[i];
            foreach (PlannedAssignment a in pc.Assignments)
            {
                try
                {
                    a.Field.SetValue(component, a.Value.Materialize(objects));
                }
                catch (Exception e)
                {
                    Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
                    (errors ??= new()).Add(SceneErrors.Format(a.File, a.Line, a.ObjectPath, $"{pc.Type.Name}.{a.Field.Name}",
                        $"the component refused the value: {inner.Message}"));
                }
            }
        }
        foreach (PlannedObject child in plan.Children)
            Assign(child, objects, ref errors);
    }
}
