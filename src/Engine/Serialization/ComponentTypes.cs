using System.Reflection;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>The component types that scene files may name, by simple or full type name.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _bySimpleName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) continue;
                _byFullName[type.FullName!] = type;
                if (!_bySimpleName.TryAdd(type.Name, type) && _bySimpleName[type.Name] != type) _ambiguous.Add(type.Name);
            }
    }

    /// <summary>Finds a type by name; a simple name that two types share must be written in full.</summary>
    public bool TryFind(string name, out Type type, out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out type!)) return true;
        if (_ambiguous.Contains(name))
        {
            problem = $"component type '{name}' is ambiguous; write its full name";
            return false;
        }
        if (_bySimpleName.TryGetValue(name, out type!)) return true;
        problem = $"unknown component type '{name}'";
        return false;
    }

    public IEnumerable<Type> All => _byFullName.Values;
}
