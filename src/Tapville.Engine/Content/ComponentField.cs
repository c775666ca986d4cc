namespace Tapville.Engine.Content;

using System.Reflection;
using Tapville.Engine.SceneGraph;

/// <summary>A settable member of a component type: a public field or a public property with a public setter.</summary>
public sealed class ComponentField
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal ComponentField(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        ValueType = field.FieldType;
        ShowsUiPictures = IsUi(field.DeclaringType, field);
    }

    internal ComponentField(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
        ShowsUiPictures = IsUi(property.DeclaringType, property);
    }

    /// <summary>True when pictures set here are shown on a UI canvas (a UI component's member, or one marked so).</summary>
    public bool ShowsUiPictures { get; }

    private static bool IsUi(Type? declaring, MemberInfo member) =>
        typeof(UI.UiElement).IsAssignableFrom(declaring) || member.IsDefined(typeof(Drawing.UiPictureAttribute), inherit: true);

    /// <summary>The member's name, as written in scene files (exact case).</summary>
    public string Name { get; }

    public Type ValueType { get; }

    public void SetValue(Component component, object? value)
    {
        if (_field is not null)
            _field.SetValue(component, value);
        else
            _property!.SetValue(component, value);
    }

    public override string ToString() => $"{Name}: {ValueType.Name}";
}
