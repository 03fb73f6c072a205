using System.Reflection;
using Engine.Objects;
using Engine.Serialization;

namespace App;

/// <summary>
/// An event list that a behaviour keeps in a stored field: each listener names a target scene
/// object and one member of it or of one of its components (a field to assign, a property to set,
/// a method to call), chosen by name, with the values to use. The scene file holds the listeners;
/// the behaviour calls <see cref="Invoke"/> when its event happens.
/// </summary>
/// <remarks>
/// Everything is found by name at every call: the component by its type's simple name, the member
/// by its name and, for a method, by its parameters' types. Nothing found is kept between calls.
/// </remarks>
public sealed partial class ExtendedEvent : ICheckedRecord
{
    /// <summary>The listeners, applied in list order.</summary>
    public List<ObjectContainer> Listeners = new();

    string? ICheckedRecord.Problem() =>
        Listeners is null || Listeners.Any(l => l is null) ? "an extended event's Listeners may not be or hold empty (~) entries; leave it out for none" : null;

    /// <summary>
    /// Applies every listener in order. A failing listener stops the call there, with its error:
    /// the listeners before it have been applied, those after it are not.
    /// </summary>
    public void Invoke()
    {
        for (var i = 0; i < Listeners.Count; i++) Listeners[i].Invoke();
    }

    /// <summary>Which kind of member a listener is bound to.</summary>
    public enum EMemberType
    {
        Field = 0,
        Property = 1,
        Method = 2,
        None = 3,
    }

    /// <summary>One entry of a listener's menu of members: only its text is used.</summary>
    public sealed class MenuEntry
    {
        public string Text = "";

        public MenuEntry() { }

        public MenuEntry(string text) => Text = text;

        public override string ToString() => Text;
    }

    private static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;

    /// <summary>
    /// A type's text for people: the engine's own types by their simple names, the language's built-in
    /// values by their keywords (an enumeration outside the engine by its underlying integer's).
    /// </summary>
    private static string GetTypeName(Type type)
    {
        if (type.Assembly == EngineAssembly) return type.Name;
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Char => "char",
            TypeCode.SByte => "sbyte",
            TypeCode.Byte => "byte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.DateTime => "DateTime",
            TypeCode.String => "string",
            TypeCode.DBNull => "DBNull",
            _ => type.Name,
        };
    }
}
