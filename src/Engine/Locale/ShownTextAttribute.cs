namespace Engine.Locale;

/// <summary>
/// Marks a string that code shows on screen (a const, a static field or property, or a field of a
/// plain record given its text by its constructor), so the catalogues' check finds it and asks each
/// catalogue for its translation, as it does for the texts of scene files.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ShownTextAttribute : Attribute;
