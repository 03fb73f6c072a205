using System.Reflection;
using System.Text;
using Engine.Objects;

namespace App;

public sealed partial class ExtendedEvent
{
    /// <summary>One argument of a bound method: its name, its type and the value it is called with.</summary>
    public sealed class Parameter : TypedValue
    {
        /// <summary><see cref="TypedValue.Name"/> split into words for people: "snapAngle" reads "Snap Angle".</summary>
        public string DisplayName = "";

        public Parameter() { }

        /// <summary>Fills the record from a method's parameter; a component-typed one takes the kind "Object".</summary>
        public Parameter(ParameterInfo parameter)
        {
            var type = parameter.ParameterType;
            Describe(parameter.Name ?? "", type);
            if (type != typeof(Component) && typeof(Component).IsAssignableFrom(type)) TypeName = "Object";
            else ApplyEnumRule(type);
            SetDisplayName();
        }

        /// <summary>Cuts the name into words before every capital after the first letter, and capitalises it.</summary>
        public void SetDisplayName()
        {
            var words = new StringBuilder(Name.Length + 4);
            for (var i = 0; i < Name.Length; i++)
            {
                if (i > 0 && char.IsUpper(Name[i])) words.Append(' ');
                words.Append(Name[i]);
            }
            var text = words.ToString().Trim();
            DisplayName = text.Length == 0 ? "" : char.ToUpperInvariant(text[0]) + text[1..];
        }

        /// <summary>After loading: finds the type again.</summary>
        public void Initialize() => LoadType();

        /// <summary>"float speed".</summary>
        public override string ToString() => $"{RepresentableType} {Name}";
    }
}
