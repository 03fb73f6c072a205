using System.Reflection;
using Engine.Objects;

namespace App;

public sealed partial class ExtendedEvent
{
    /// <summary>
    /// One field, property or method that a listener can be bound to, with the value a field or
    /// property receives; a method keeps its arguments in <see cref="Parameters"/>.
    /// </summary>
    public sealed class Member : TypedValue
    {
        // A call reaches what the receiver's type makes public, static members included; only a scene
        // object's properties are looked up among its instance members alone.
        private const BindingFlags PublicMembers = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;

        public EMemberType MemberType = EMemberType.None;

        /// <summary>A method's arguments, in declaration order; empty for fields and properties.</summary>
        public List<Parameter> Parameters = new();

        // The simple name of the type whose scan listed the member: the component to call, or the scene object itself.
        [Stored] internal string parentName = "";

        /// <summary>An empty record of kind <see cref="EMemberType.None"/>: a menu's placeholder.</summary>
        public Member() { }

        /// <summary>A field or property of <paramref name="valueType"/>, listed on <paramref name="scanned"/>.</summary>
        public Member(MemberInfo member, Type valueType, Type scanned, EMemberType kind)
        {
            Describe(member.Name, valueType);
            MemberType = kind;
            ApplyKindRules(valueType);
            parentName = scanned.Name;
        }

        /// <summary>A method listed on <paramref name="scanned"/>, with a record for each of its parameters.</summary>
        public Member(MethodInfo method, Type listedOn, Type scanned, ParameterInfo[] parameters)
        {
            Describe(method.Name, listedOn);
            MemberType = EMemberType.Method;
            ApplyKindRules(listedOn);
            parentName = scanned.Name;
            Parameters = parameters.Select(p => new Parameter(p)).ToList();
        }

        private void ApplyKindRules(Type type)
        {
            if (type != typeof(EngineObject) && typeof(EngineObject).IsAssignableFrom(type)) TypeName = "Object";
            else ApplyEnumRule(type);
        }

        /// <summary>After loading: finds the member's type again, and each parameter's.</summary>
        public void Initialize()
        {
            LoadType();
            if (MemberType != EMemberType.Method) return;
            foreach (var parameter in Parameters) parameter.LoadType();
        }

        /// <summary>
        /// Takes over a stored record's value when a binding is found again after loading: a method
        /// takes over the stored parameter list itself, a field or property the one slot of its kind.
        /// </summary>
        public void CopyValue(Member other)
        {
            if (MemberType == EMemberType.Method) Parameters = other.Parameters;
            else CopySlot(other);
        }

        /// <summary>
        /// After <see cref="CopyValue"/> has shared a stored parameter list: each stored parameter whose
        /// type was not found again takes the type of the parameter scanned at its place.
        /// </summary>
        internal void TakeLostTypesFrom(List<Parameter> scanned)
        {
            for (var i = 0; i < Math.Min(Parameters.Count, scanned.Count); i++) Parameters[i].TakeLostTypeFrom(scanned[i]);
        }

        /// <summary>Applies the member to the target by its kind: assigns, sets or calls.</summary>
        public void Invoke(SceneObject? target)
        {
            switch (MemberType)
            {
                case EMemberType.Field: InvokeField(target); break;
                case EMemberType.Property: InvokeProperty(target); break;
                case EMemberType.Method: InvokeMethod(target); break;
            }
        }

        private void InvokeField(SceneObject? target)
        {
            var value = GetValue();
            var receiver = Receiver(target);
            var field = receiver.GetType().GetField(Name, PublicMembers)
                ?? throw new MissingMemberException($"{receiver.GetType().Name} has no public field '{Name}'");
            field.SetValue(receiver, Checked(value, field.FieldType));
        }

        private void InvokeProperty(SceneObject? target)
        {
            var value = GetValue();
            var receiver = Receiver(target);
            var property = receiver.GetType().GetProperty(Name, parentName == nameof(SceneObject) ? PublicInstance : PublicMembers)
                ?? throw new MissingMemberException($"{receiver.GetType().Name} has no public property '{Name}'");
            property.SetValue(receiver, Checked(value, property.PropertyType), BindingFlags.DoNotWrapExceptions, null, null, null);
        }

        // The overload is chosen at every call by the run-time types of the argument values, the way
        // a call in code with those values would choose it: a stored Spotlight reaches Light(Spotlight)
        // even where the listener was bound to Light(Lamp).
        private void InvokeMethod(SceneObject? target)
        {
            var arguments = new object?[Parameters.Count];
            var types = new Type[Parameters.Count];
            for (var i = 0; i < arguments.Length; i++)
            {
                var parameter = Parameters[i];
                arguments[i] = parameter.GetValue()
                    ?? throw new InvalidOperationException($"{ToString()}: argument '{parameter.Name}' (kind {parameter.TypeName}) has no value");
                types[i] = arguments[i]!.GetType();
            }
            var receiver = Receiver(target);
            var method = receiver.GetType().GetMethod(Name, PublicMembers, null, types, null)
                ?? throw new MissingMethodException($"{receiver.GetType().Name} has no public method {Name}({string.Join(", ", types.Select(t => t.Name))})");
            method.Invoke(receiver, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }

        /// <summary>
        /// The object a call reaches: the target itself for the scene object's own members, else the
        /// first component on it whose type has the listed simple name, looked up now.
        /// </summary>
        private object Receiver(SceneObject? target)
        {
            if (!EngineObject.IsAlive(target))
                throw new InvalidOperationException($"{ToString()}: the listener's target is {(target is null ? "not set" : $"'{target.Name}', which no longer exists")}");
            if (parentName == nameof(SceneObject)) return target!;
            foreach (var component in target!.Components)
                if (component.Exists && component.GetType().Name == parentName) return component;
            throw new InvalidOperationException($"{ToString()}: '{target.Name}' has no {parentName}");
        }

        // A kind without a slot gives no value; a value type cannot take that, and says which member and kind.
        private object? Checked(object? value, Type type)
        {
            if (value is null && type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new InvalidOperationException($"{ToString()}: a {RepresentableType} cannot be given the value of kind '{TypeName}', which stores none");
            return value;
        }

        /// <summary>
        /// The entry text, a path of the nested menu: "DragAxis/Fields/float snapAngle",
        /// "DragAxis/Methods/Rotate (bool clockwise)". A placeholder has the record's plain text, which matches no entry.
        /// </summary>
        public override string ToString() => MemberType switch
        {
            EMemberType.Field => $"{parentName}/Fields/{RepresentableType} {Name}",
            EMemberType.Property => $"{parentName}/Properties/{RepresentableType} {Name}",
            EMemberType.Method => $"{parentName}/Methods/{Name} ({ArgumentList()})",
            _ => base.ToString() ?? "",
        };

        private string ArgumentList()
        {
            var text = string.Concat(Parameters.Select(p => p + ", "));
            return text.TrimEnd(',', ' ');
        }
    }
}
