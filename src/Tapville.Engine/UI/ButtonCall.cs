namespace Tapville.Engine.UI;

using System.Reflection;
using Tapville.Engine.SceneGraph;

/// <summary>
/// Binds the button on its object to a public method of another component, named in the scene file. The
/// method takes no parameter, or one int, float or string given by <see cref="Argument"/>. The binding is
/// made when the object is created; a method that is not there is logged once and the button stays silent.
/// </summary>
public sealed class ButtonCall : Component
{
    public Component? Target { get; set; }

    public string Method { get; set; } = "";

    /// <summary>The value passed to a method with one parameter; null for a method without one.</summary>
    public string? Argument { get; set; }

    protected internal override void OnCreate()
    {
        UiButton? button = Object.GetComponent<UiButton>();
        if (button is null || Target is null)
        {
            Host.Log.Write($"{this}: needs a UiButton on its object and a target");
            return;
        }
        if (!TryBind(Target, Method, Argument, out Action? call, out string why))
        {
            Host.Log.Write($"{this}: {why}");
            return;
        }
        button.AddHandler(call);
    }

    /// <summary>Makes the call, or says why it cannot be made.</summary>
    public static bool TryBind(Component target, string method, string? argument, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action? call, out string why)
    {
        call = null;
        why = "";
        Type t = target.GetType();
        int wanted = argument is null ? 0 : 1;
        MethodInfo? found = null;
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == method && m.GetParameters().Length == wanted && m.ReturnType == typeof(void))
            {
                found = m;
                break;
            }
        }
        if (found is null)
        {
            why = $"{t.Name} has no public method {method} with {wanted} parameter(s)";
            return false;
        }
        if (wanted == 0)
        {
            call = (Action)found.CreateDelegate(typeof(Action), target);
            return true;
        }
        Type p = found.GetParameters()[0].ParameterType;
        object? value = p == typeof(string) ? argument
            : p == typeof(int) && int.TryParse(argument, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i
            : p == typeof(float) && float.TryParse(argument, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f
            : null;
        if (value is null)
        {
            why = $"\"{argument}\" does not suit the {p.Name} parameter of {t.Name}.{method}";
            return false;
        }
        object[] args = [value];
        call = () => found.Invoke(target, args);
        return true;
    }
}
