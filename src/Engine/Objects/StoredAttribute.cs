namespace Engine.Objects;

/// <summary>
/// Marks a non-public field of a component as stored: scene and template files may set it,
/// exactly like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
