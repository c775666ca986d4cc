namespace Tapville.Game.Flow;

using System.Reflection;
using Tapville.Engine.SceneGraph;
using Tapville.Engine.UI;

/// <summary>
/// Binds the UI button on its object to a public operation of another component, found by exact name: one
/// without parameters, or one taking an int (given <see cref="argument"/>). Scene files use it to wire the
/// title's, the map's and the buildings' buttons to their controllers' handlers.
/// </summary>
public sealed class ButtonCall : Component
{
    public Component? target;
    public string method = "";
    public int argument;

    private Action? _bound;

    protected override void OnCreate()
    {
        UiButton? button = GetComponent<UiButton>();
        if (button is null || target is null)
        {
            Host.Log.Write($"{this}: no button or no target to call \"{method}\" on");
            return;
        }
        _bound = bind(target, method, argument);
        if (_bound is null)
        {
            Host.Log.Write($"{this}: {target.GetType().Name} has no public operation \"{method}\" to bind");
            return;
        }
        button.AddHandler(_bound);
    }

    private static Action? bind(Component target, string name, int argument)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        Type type = target.GetType();
        MethodInfo? none = type.GetMethod(name, flags, Type.EmptyTypes);
        if (none is not null)
            return (Action)Delegate.CreateDelegate(typeof(Action), target, none);
        MethodInfo? withInt = type.GetMethod(name, flags, [typeof(int)]);
        if (withInt is not null)
        {
            var call = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, withInt);
            return () => call(argument);
        }
        return null;
    }
}
