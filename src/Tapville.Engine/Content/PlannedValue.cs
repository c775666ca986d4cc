/*
 * Holds one checked field value as a constant, a link or a collection, and turns it into the
 * object to assign when a scene is built. The factories set the properties their kind uses, and
 * Materialize switches on Kind, calling itself for each item of a collection. Links are looked up
 * in the array passed in, so the objects must already be created and stored at their planned
 * Index.
 */
namespace Tapville.Engine.Content;

using System.Collections;
using Tapville.Engine.SceneGraph;

/// <summary>
/// A field value ready to assign. Constants are immutable and shared between builds; collections are made
/// afresh for every build, since components may change them.
/// </summary>
internal sealed class PlannedValue
{
    private PlannedValue(PlannedValueKind kind) => Kind = kind;

    public PlannedValueKind Kind { get; }

    public object? Constant { get; private init; }

    public LinkRef? Link { get; private init; }

    public PlannedValue[] Items { get; private init; } = [];

    public Type ElementType { get; private init; } = typeof(object);

    /// <summary>For a collection: an array of the element type, else a List of it.</summary>
    public bool IsArray { get; private init; }

    public static PlannedValue Of(object? value) => new(PlannedValueKind.Constant) { Constant = value };

    public static PlannedValue To(LinkRef link) => new(PlannedValueKind.Link) { Link = link };

    public static PlannedValue Collection(Type elementType, bool isArray, PlannedValue[] items) =>
        new(PlannedValueKind.Collection) { ElementType = elementType, IsArray = isArray, Items = items };

    public object? Materialize(SceneObject[] objects)
    {
        switch (Kind)
        {
            case PlannedValueKind.Constant:
                return Constant;
            case PlannedValueKind.Link:
            {
                // The planner fills in Target after the whole tree is read; a link without one
                // gives null.
                if (Link!.Target is null)
                    return null;
                SceneObject target = objects[Link.Target.Index];
                // ComponentIndex counts planned components, so it fits only while a build adds
                // them in plan order: −1 gives the object, 1 its second component.
                return Link.ComponentIndex < 0 ? target : target.Components[Link.ComponentIndex];
            }
            default:
            {
                if (IsArray)
                {
                    // Created with the exact element type, because an object[] could not be
                    // assigned to a typed array field.
                    var array = Array.CreateInstance(ElementType, Items.Length);
                    for (int i = 0; i < Items.Length; i++)
                        array.SetValue(Items[i].Materialize(objects), i);
                    return array;
                }
                // The argument is only the capacity; the list starts empty and Add fills it.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(ElementType), Items.Length)!;
                foreach (PlannedValue item in Items)
                    list.Add(item.Materialize(objects));
                return list;
            }
        }
    }
}
