using System.Reflection;
using Engine.Motion;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// The component types that scene files may name, by simple or full type name, and the state
/// behaviour types that animator controller files and the data asset types that data asset files
/// may name, found in the same assemblies.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Table _components = new("component type");
    private readonly Table _stateBehaviours = new("state behaviour type");
    private readonly Table _dataAssets = new("data asset type");

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract) continue;
                if (typeof(Component).IsAssignableFrom(type) && !typeof(Transform).IsAssignableFrom(type)) _components.Add(type);
                else if (typeof(StateBehaviour).IsAssignableFrom(type)) _stateBehaviours.Add(type);
                else if (typeof(Assets.DataAsset).IsAssignableFrom(type)) _dataAssets.Add(type);
            }
    }

    /// <summary>Finds a type by name; a simple name that two types share must be written in full.</summary>
    public bool TryFind(string name, out Type type, out string? problem) => _components.TryFind(name, out type, out problem);

    /// <summary>Finds a <see cref="StateBehaviour"/> type by name, as <see cref="TryFind"/> finds components.</summary>
    public bool TryFindStateBehaviour(string name, out Type type, out string? problem) => _stateBehaviours.TryFind(name, out type, out problem);

    /// <summary>Finds a <see cref="Assets.DataAsset"/> type by name, as <see cref="TryFind"/> finds components.</summary>
    public bool TryFindDataAsset(string name, out Type type, out string? problem) => _dataAssets.TryFind(name, out type, out problem);

    public IEnumerable<Type> All => _components.All;

    private sealed class Table(string kind)
    {
        private readonly Dictionary<string, Type> _bySimpleName = new(StringComparer.Ordinal);
        private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

        public IEnumerable<Type> All => _byFullName.Values;

        public void Add(Type type)
        {
            _byFullName[type.FullName!] = type;
            if (!_bySimpleName.TryAdd(type.Name, type) && _bySimpleName[type.Name] != type) _ambiguous.Add(type.Name);
        }

        public bool TryFind(string name, out Type type, out string? problem)
        {
            problem = null;
            if (_byFullName.TryGetValue(name, out type!)) return true;
            if (_ambiguous.Contains(name))
            {
                problem = $"{kind} '{name}' is ambiguous; write its full name";
                return false;
            }
            if (_bySimpleName.TryGetValue(name, out type!)) return true;
            problem = $"unknown {kind} '{name}'";
            return false;
        }
    }
}
