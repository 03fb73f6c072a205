using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>
/// Which per-frame hooks a behaviour type overrides, found once per type so the frame loop skips
/// behaviours that have nothing to do in a phase.
/// </summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Repaint = 4,
}

internal static class BehaviourHooksCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, "OnUpdate") ? BehaviourHooks.Update : 0)
        | (Overrides(t, "OnFixedUpdate") ? BehaviourHooks.FixedUpdate : 0)
        | (Overrides(t, "OnRepaint") ? BehaviourHooks.Repaint : 0));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
