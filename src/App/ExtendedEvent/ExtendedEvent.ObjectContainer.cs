using System.Reflection;
using Engine.Objects;
using Engine.Serialization;

namespace App;

public sealed partial class ExtendedEvent
{
    /// <summary>
    /// One listener: a target scene object, every member of it and of its components that a listener
    /// can be bound to (with a menu entry for each, at the same positions), and the chosen one.
    /// </summary>
    public sealed class ObjectContainer : ICheckedRecord
    {
        /// <summary>The first menu entry, chosen while nothing is bound.</summary>
        public const string NothingSelected = "Nothing Selected";

        private const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

        public SceneObject? Target;

        /// <summary>One record per menu entry; the first two are placeholders.</summary>
        public List<Member> Members = new();

        /// <summary>The menu: "Nothing Selected", a separator, then each member's <see cref="Member.ToString"/>.</summary>
        public MenuEntry[] List = [];

        /// <summary>The chosen entry; 0 and 1 bind nothing, the first member is at 2.</summary>
        public int Index;

        public ObjectContainer() { }

        public ObjectContainer(SceneObject target)
        {
            Target = target;
            Reset();
        }

        /// <summary>The chosen member's kind, read from its entry's path ("…/Fields/…"); None while nothing is chosen.</summary>
        public EMemberType Type
        {
            get
            {
                if (Index < 0 || Index >= List.Length) return EMemberType.None;
                var pieces = List[Index].Text.Split('/');
                return pieces.Length < 2 ? EMemberType.None : pieces[1] switch
                {
                    "Fields" => EMemberType.Field,
                    "Properties" => EMemberType.Property,
                    "Methods" => EMemberType.Method,
                    _ => EMemberType.None,
                };
            }
        }

        public void Reset(SceneObject? target)
        {
            Target = target;
            Reset();
        }

        /// <summary>Scans the target as it is now and rebuilds the menu and the records; nothing stays chosen.</summary>
        public void Reset()
        {
            Index = 0;
            Members = [new Member(), new Member()];
            var entries = new List<MenuEntry> { new(NothingSelected), new("") };
            if (EngineObject.IsAlive(Target))
            {
                ReadObject(typeof(SceneObject), entries);
                foreach (var component in Target!.Components)
                    if (component.Exists) ReadObject(component.GetType(), entries);
            }
            List = entries.ToArray();
        }

        /// <summary>
        /// After loading: finds each record's types again, scans the target anew and finds the chosen
        /// member again by its entry text alone, carrying its stored values over. A choice whose text
        /// no scanned member has any more is dropped (nothing chosen), and its stored values with it.
        /// </summary>
        public void Initialize()
        {
            foreach (var member in Members) member.Initialize();
            if (Index < 2) return;
            var text = List[Index].Text;
            var stored = Members[Index];
            Reset();
            for (var i = 2; i < Members.Count; i++)
            {
                var member = Members[i];
                if (member.MemberType == EMemberType.None || member.ToString() != text) continue;
                Index = i;
                var scanned = member.Parameters;
                member.CopyValue(stored);
                member.TakeLostTypesFrom(scanned);
                return;
            }
        }

        /// <summary>Applies the chosen member to the target; nothing while nothing is chosen.</summary>
        public void Invoke()
        {
            if (Index >= 2) Members[Index].Invoke(Target);
        }

        /// <summary>
        /// Lists what a listener can reach on one type: its own public fields, writable properties and
        /// callable methods, the base types' few members of that kind, each list in name order.
        /// </summary>
        private void ReadObject(Type type, List<MenuEntry> entries)
        {
            var fields = type.GetFields(Own).Where(IsListed).ToList();
            var properties = type.GetProperties(Own).Where(IsListed).ToList();
            var methods = type.GetMethods(Own).Where(IsListed).ToList();
            if (type.IsSubclassOf(typeof(EnableableComponent)))
                properties.AddRange(typeof(EnableableComponent).GetProperties(Own).Where(IsListed));
            properties.AddRange(typeof(Component).GetProperties(Own).Where(IsListed));
            fields.AddRange(typeof(EngineObject).GetFields(Own).Where(IsListed));
            properties.AddRange(typeof(EngineObject).GetProperties(Own).Where(IsListed));
            methods.AddRange(typeof(EngineObject).GetMethods(Own).Where(IsListed));
            methods.RemoveAll(m => !m.GetParameters().All(p => CanBeStored(p.ParameterType)));

            foreach (var field in fields.OrderBy(f => f.Name, MemberNameOrder.Instance))
                Add(new Member(field, field.FieldType, type, EMemberType.Field), entries);
            foreach (var property in properties.OrderBy(p => p.Name, MemberNameOrder.Instance))
                Add(new Member(property, property.PropertyType, type, EMemberType.Property), entries);
            foreach (var method in methods.OrderBy(m => m.Name, MemberNameOrder.Instance))
                Add(new Member(method, type, type, method.GetParameters()), entries);
        }

        private void Add(Member member, List<MenuEntry> entries)
        {
            Members.Add(member);
            entries.Add(new MenuEntry(member.ToString()));
        }

        private static bool IsListed(FieldInfo field) => !field.IsDefined(typeof(ObsoleteAttribute), false);

        // A property a listener can set: a public setter, and no index to give it. The run time calls a
        // property with a private or internal setter writable too, but that setter is its type's own
        // (SceneObject.Transform, SceneObject.Scene); an indexer would fail at every call, being set
        // without its index.
        private static bool IsListed(PropertyInfo property) =>
            !property.IsDefined(typeof(ObsoleteAttribute), false) && property.SetMethod is { IsPublic: true }
            && property.GetIndexParameters().Length == 0;

        // Not an accessor, not generic, and not virtual: overrides and interface methods are left out.
        private static bool IsListed(MethodInfo method) =>
            !method.IsDefined(typeof(ObsoleteAttribute), false)
            && !method.Name.StartsWith("get_", StringComparison.Ordinal) && !method.Name.StartsWith("set_", StringComparison.Ordinal)
            && !method.IsGenericMethod && !method.IsGenericMethodDefinition
            && !method.IsAbstract && !method.IsConstructor && !method.IsVirtual;

        /// <summary>Whether a stored value can be an argument of this type: a plain value, an engine object's kind, or a text.</summary>
        private static bool CanBeStored(Type type)
        {
            if (type.IsGenericParameter || type.IsGenericType || type.IsArray) return false;
            if (type.IsValueType) return true;
            return (type != typeof(EngineObject) && typeof(EngineObject).IsAssignableFrom(type))
                   || string.Equals(type.Name, "string", StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>What a file gave that does not hang together: the menu and the records at other lengths, a choice outside them.</summary>
        string? ICheckedRecord.Problem()
        {
            if (List is null || Members is null) return "a listener's List and Members may not be empty (~); leave both out for none";
            if (List.Any(e => e is null) || Members.Any(m => m is null)) return "a listener's List and Members may not hold empty (~) entries";
            if (Members.Any(m => m.Parameters is null || m.EnumNames is null || m.Parameters.Any(p => p is null || p.EnumNames is null)))
                return "a listener's Parameters and EnumNames may not be empty (~); leave them out for none";
            if (List.Length != Members.Count)
                return $"a listener's List has {List.Length} entries and its Members {Members.Count}; they go together, one record per entry";
            if (Index < 0 || (Index > 0 && Index >= Members.Count))
                return $"a listener's Index {Index} is outside its {Members.Count} members";
            return null;
        }
    }
}
