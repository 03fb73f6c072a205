using Engine.Objects;

namespace Engine.Events;

/// <summary>
/// What every engine event has: listeners bound in a scene file (a target object, a component, a
/// method and a stored argument) and listeners added in code. Invoking calls the scene-bound ones
/// first, then the run-time ones, each through the world's guarded call: a failing listener is
/// logged and the others still run.
/// </summary>
public abstract class EngineEventBase
{
    private SceneListener[] _sceneListeners = [];

    /// <summary>The world whose log hears of failing listeners; set when the owning component is attached.</summary>
    internal World? World { get; set; }

    /// <summary>The listeners bound in the scene file, in file order.</summary>
    public IReadOnlyList<SceneListener> SceneListeners => _sceneListeners;

    /// <summary>How many listeners were added in code.</summary>
    public abstract int RuntimeListenerCount { get; }

    /// <summary>Removes the listeners added in code; those bound in the scene file stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Removes every listener, the scene file's entries included.</summary>
    public void Clear()
    {
        _sceneListeners = [];
        RemoveAllListeners();
    }

    internal void AddSceneListener(SceneListener listener) => _sceneListeners = [.. _sceneListeners, listener];

    /// <summary>Calls the scene-bound listeners; <paramref name="value"/> reaches those that take the invoked value.</summary>
    private protected void InvokeSceneListeners<T>(T value)
    {
        var listeners = _sceneListeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i].Invoke(value);
            }
            catch (Exception e)
            {
                Report(listeners[i].ToString(), e);
            }
        }
    }

    private protected void Report(string listener, Exception e)
    {
        var failure = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        if (World is null) throw new InvalidOperationException($"event listener {listener} failed: {failure.Message}", failure);
        World.ReportError($"event listener {listener} failed", failure);
    }

    internal EngineEventBase Bound(World world)
    {
        World = world;
        return this;
    }
}

/// <summary>An event without a value: a click, a completed load.</summary>
public class EngineEvent : EngineEventBase
{
    private Action[] _listeners = [];

    public override int RuntimeListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last added copy of the listener, if it is there.</summary>
    public void RemoveListener(Action listener)
    {
        var at = Array.LastIndexOf(_listeners, listener);
        if (at >= 0) _listeners = [.. _listeners.AsSpan(0, at), .. _listeners.AsSpan(at + 1)];
    }

    public override void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener, scene-bound first. Listeners added or removed meanwhile count from the next call.</summary>
    public void Invoke()
    {
        InvokeSceneListeners<object?>(null);
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Report(listeners[i].Method.Name, e);
            }
        }
    }
}

/// <summary>An event that passes one value (an index, a slider's value) to its listeners.</summary>
public class EngineEvent<T> : EngineEventBase
{
    private Action<T>[] _listeners = [];

    public override int RuntimeListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var at = Array.LastIndexOf(_listeners, listener);
        if (at >= 0) _listeners = [.. _listeners.AsSpan(0, at), .. _listeners.AsSpan(at + 1)];
    }

    public override void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener with the value, scene-bound first.</summary>
    public void Invoke(T value)
    {
        InvokeSceneListeners(value);
        var listeners = _listeners;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                Report(listeners[i].Method.Name, e);
            }
        }
    }
}
