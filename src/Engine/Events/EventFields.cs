using System.Collections.Concurrent;
using System.Reflection;
using Engine.Objects;

namespace Engine.Events;

/// <summary>
/// Tells the events a component holds which world they report failing listeners to. Runs when
/// the component is attached and again after a file has set its fields.
/// </summary>
internal static class EventFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Bind(Component component, World world)
    {
        foreach (var field in Fields.GetOrAdd(component.GetType(), Find))
            if (field.GetValue(component) is EngineEventBase evt) evt.World = world;
    }

    private static FieldInfo[] Find(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(EngineEventBase).IsAssignableFrom(field.FieldType)) found.Add(field);
        return found.ToArray();
    }
}
