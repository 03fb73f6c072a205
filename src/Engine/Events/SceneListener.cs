using System.Reflection;
using Engine.Objects;

namespace Engine.Events;

/// <summary>What a scene-bound listener passes to its method.</summary>
public enum ListenerArgument
{
    /// <summary>The method takes nothing.</summary>
    None,

    /// <summary>The method takes the argument stored with the listener (a number, text, flag, reference or asset).</summary>
    Stored,

    /// <summary>The method takes the value the event was invoked with.</summary>
    Invoked,
}

/// <summary>
/// A listener written in a scene file: call <see cref="Method"/> on the component of type
/// <see cref="ComponentType"/> on <see cref="Target"/> (on the object itself when there is no type).
/// The component is looked up at every call, so a replaced component is found.
/// </summary>
public sealed class SceneListener
{
    internal SceneListener(SceneObject? target, Type? componentType, MethodInfo method, ListenerArgument argument, object? stored)
    {
        Target = target;
        ComponentType = componentType;
        Method = method;
        Argument = argument;
        StoredArgument = stored;
    }

    public SceneObject? Target { get; }
    public Type? ComponentType { get; }
    public MethodInfo Method { get; }
    public ListenerArgument Argument { get; }
    public object? StoredArgument { get; }

    private object? _boundTo;
    private Delegate? _call;
    private object?[]? _arguments;

    internal void Invoke<T>(T value)
    {
        // A listener whose target is gone does nothing, as a removed button would.
        if (Target is not { Exists: true } target) return;
        object receiver = ComponentType is null
            ? target
            : target.GetComponent(ComponentType)
              ?? throw new InvalidOperationException($"'{target.Name}' has no {ComponentType.Name} any more");
        if (!ReferenceEquals(receiver, _boundTo))
        {
            _call = Bind(receiver);
            _boundTo = receiver;
        }
        switch (_call)
        {
            case Action action: action(); break;
            case Action<T> typed: typed(value); break;
            default:
                if (_arguments is null) Method.Invoke(receiver, [value]);
                else
                {
                    _arguments[0] = value;
                    Method.Invoke(receiver, _arguments);
                }
                break;
        }
    }

    // Calls go through delegates made once per receiver, so an event raised every fixed step allocates nothing.
    // A method with optional parameters after those the listener fills (a one-shot's volume) is
    // called through reflection with their defaults: such listeners are clicks, not per-step events.
    private Delegate? Bind(object receiver)
    {
        var parameters = Method.GetParameters();
        var filled = Argument == ListenerArgument.None ? 0 : 1;
        if (parameters.Length > filled)
        {
            _arguments = parameters.Select(p => p.DefaultValue).ToArray();
            if (Argument == ListenerArgument.Invoked) return null;
            if (Argument == ListenerArgument.Stored) _arguments[0] = StoredArgument;
            var arguments = _arguments;
            return (Action)(() => Method.Invoke(receiver, arguments));
        }
        switch (Argument)
        {
            case ListenerArgument.None:
                return Method.CreateDelegate<Action>(receiver);
            case ListenerArgument.Stored:
                var parameter = Method.GetParameters()[0].ParameterType;
                return (Action)typeof(SceneListener).GetMethod(nameof(BindStored), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(parameter).Invoke(null, [Method, receiver, StoredArgument])!;
            default:
                var type = Method.GetParameters()[0].ParameterType;
                return Method.CreateDelegate(typeof(Action<>).MakeGenericType(type), receiver);
        }
    }

    private static Action BindStored<TArg>(MethodInfo method, object receiver, object? stored)
    {
        var call = method.CreateDelegate<Action<TArg>>(receiver);
        var argument = (TArg)stored!;
        return () => call(argument);
    }

    public override string ToString() =>
        $"'{Target?.Name ?? "(none)"}'{(ComponentType is null ? "" : "." + ComponentType.Name)}.{Method.Name}";
}
