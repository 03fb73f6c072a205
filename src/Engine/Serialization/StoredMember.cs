using System.Collections.Concurrent;
using System.Reflection;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// A field (or settable property) that files may set: a behaviour's public fields, its fields
/// marked <see cref="StoredAttribute"/>, and public settable properties of engine components
/// (written in camel case: <c>referenceResolution</c>).
/// </summary>
internal sealed class StoredMember
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, StoredMember>> Tables = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private StoredMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        Type = field.FieldType;
    }

    private StoredMember(string name, PropertyInfo property)
    {
        Name = name;
        _property = property;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        // Each constructor fills one of the two, so a missing field means a property.
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>The members of a type that files may set, by the name files use (ordinal, so a file's text can be looked up without a string). Never changed once made.</summary>
    public static Dictionary<string, StoredMember> Of(Type type) => Tables.GetOrAdd(type, Build);

    private static Dictionary<string, StoredMember> Build(Type type)
    {
        var members = new Dictionary<string, StoredMember>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (field.IsPublic || field.IsDefined(typeof(StoredAttribute)))
                    members.TryAdd(field.Name, new StoredMember(field.Name, field));
            }
            if (t == typeof(EngineObject) || t == typeof(Component)) continue;
            foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0) continue;
                var name = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
                members.TryAdd(name, new StoredMember(name, property));
            }
        }
        return members;
    }
}
