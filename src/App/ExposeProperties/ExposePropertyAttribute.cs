namespace App;

/// <summary>Marks a property for a scene editor's property panel; it has no effect when the app runs.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ExposePropertyAttribute : Attribute;
