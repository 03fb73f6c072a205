namespace App;

/// <summary>
/// Marks a property of an <see cref="ExposableBehaviour"/> for the scene editor's property panel,
/// which reads and writes it through its accessors. Only the editor looks at it.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ExposePropertyAttribute : Attribute;
