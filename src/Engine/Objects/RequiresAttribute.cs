namespace Engine.Objects;

/// <summary>
/// Declares components this component needs on the same scene object. Adding it adds each
/// missing one first, so the needed components exist when its creation hook runs.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;
}
