namespace Engine.Objects;

/// <summary>
/// Declares components this component needs on the same scene object. Adding it adds each
/// missing one first, so the needed components exist when its creation hook runs.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> Needed = new();

    /// <summary>
    /// The components a type requires, from all its <see cref="RequiresAttribute"/>s (inherited too)
    /// in order; read from the type once, since objects by the thousand ask for the same few types.
    /// </summary>
    internal static IReadOnlyList<Type> Of(Type type) => Needed.GetOrAdd(type, static t =>
        [.. System.Reflection.CustomAttributeExtensions.GetCustomAttributes<RequiresAttribute>(t, inherit: true).SelectMany(r => r.Components)]);
}
