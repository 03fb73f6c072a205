using System.Numerics;
using Engine;
using Engine.Motion;
using Engine.Objects;

namespace App;

public sealed partial class ExtendedEvent
{
    /// <summary>
    /// What a bound member and a method argument share: a name, a type, the value kind that picks one
    /// of the typed slots, and the slots. A record uses at most one slot; the others keep their defaults.
    /// </summary>
    public abstract class TypedValue
    {
        public string Name = "";

        /// <summary>The type's text for people: "float", "DragAxis".</summary>
        public string RepresentableType = "";

        /// <summary>
        /// The value kind that picks the slot: the type's simple name ("Int32", "Vector3"), or
        /// "Object" and "Enum" for the kinds that stand for many types.
        /// </summary>
        public string TypeName = "";

        public string StringValue = "";
        public int IntValue;
        public float FloatValue;
        public double DoubleValue;
        public long LongValue;
        public bool BoolValue;
        public Vector2 Vector2Value;
        public Vector3 Vector3Value;
        public Vector4 Vector4Value;
        public Quaternion QuaternionValue;
        public Bounds BoundsValue;
        public Rect RectValue;
        public Matrix4x4 MatrixValue;
        public AnimationCurve? AnimationCurveValue;
        public Color ColorValue;
        public EngineObject? ObjectValue;

        /// <summary>An index into <see cref="EnumNames"/>, not the enumerator's numeric value.</summary>
        public int EnumValue;

        /// <summary>The enumeration's member names, in the order the type lists them.</summary>
        public List<string> EnumNames = new();

        // Stored with the record, so that its type can be found again after loading.
        [Stored] internal string typeName = "";
        [Stored] internal string assemblyName = "";

        /// <summary>The type itself; not stored: empty after loading until <see cref="LoadType"/> runs.</summary>
        public Type? Type { get; private protected set; }

        /// <summary>Sets the name, the type and its texts, and the simple-name kind that the value-kind rules may replace.</summary>
        private protected void Describe(string name, Type type)
        {
            Name = name;
            Type = type;
            TypeName = type.Name;
            RepresentableType = GetTypeName(type);
            typeName = type.FullName ?? type.Name;
            assemblyName = type.Assembly.GetName().Name ?? "";
        }

        /// <summary>An enumeration's kind, and its member names; other types keep their simple names.</summary>
        private protected void ApplyEnumRule(Type type)
        {
            if (!type.IsEnum) return;
            TypeName = "Enum";
            EnumNames = Enum.GetNames(type).ToList();
        }

        /// <summary>
        /// Finds the type again by its stored full name and module ("App.Dial,App"). A name that finds
        /// nothing leaves it empty without an error, a malformed one too (a stray comma makes the rest
        /// read as a module name the run time cannot parse): a stale record is no reason to fail a load.
        /// </summary>
        public void LoadType()
        {
            try
            {
                Type = Type.GetType($"{typeName},{assemblyName}", throwOnError: false);
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                Type = null;
            }
        }

        /// <summary>
        /// Takes the type of the record scanned at this one's place, with its names, when this record's
        /// own type was not found again and both are of one kind (an enumeration renamed, or stored
        /// without its name): the value it holds still fits, and an enumeration cannot give it without its type.
        /// </summary>
        internal void TakeLostTypeFrom(TypedValue scanned)
        {
            if (Type is not null || scanned.Type is null || scanned.TypeName != TypeName) return;
            Type = scanned.Type;
            typeName = scanned.typeName;
            assemblyName = scanned.assemblyName;
        }

        /// <summary>The value of the slot that <see cref="TypeName"/> picks, or null for a kind without a slot.</summary>
        public object? GetValue() => TypeName switch
        {
            "String" => StringValue,
            "Int32" => IntValue,
            "Int64" => LongValue,
            "Single" => FloatValue,
            "Double" => DoubleValue,
            "Boolean" => BoolValue,
            "Vector2" => Vector2Value,
            "Vector3" => Vector3Value,
            "Vector4" => Vector4Value,
            "Quaternion" => QuaternionValue,
            "Bounds" => BoundsValue,
            "Rect" => RectValue,
            "Matrix4x4" => MatrixValue,
            "AnimationCurve" => AnimationCurveValue,
            "Color" => ColorValue,
            "Object" => ObjectValue,
            "Enum" => EnumMember(),
            _ => null,
        };

        private object EnumMember()
        {
            if (Type is not { IsEnum: true } type)
                throw new InvalidOperationException($"'{Name}': the enumeration {typeName} is not loaded (Initialize has not run, or the type is gone)");
            if (EnumValue < 0 || EnumValue >= EnumNames.Count)
                throw new InvalidOperationException($"'{Name}': enumeration index {EnumValue} is outside its {EnumNames.Count} names");
            // By the member's exact name: parsing would also take "20" or " Fast" for a member.
            var name = EnumNames[EnumValue];
            return Array.IndexOf(Enum.GetNames(type), name) >= 0
                ? Enum.Parse(type, name)
                : throw new InvalidOperationException($"'{Name}': {type.Name} has no member '{name}' any more");
        }

        /// <summary>Takes over the one slot that <see cref="GetValue"/> reads, by this record's kind.</summary>
        private protected void CopySlot(TypedValue other)
        {
            switch (TypeName)
            {
                case "String": StringValue = other.StringValue; break;
                case "Int32": IntValue = other.IntValue; break;
                case "Int64": LongValue = other.LongValue; break;
                case "Single": FloatValue = other.FloatValue; break;
                case "Double": DoubleValue = other.DoubleValue; break;
                case "Boolean": BoolValue = other.BoolValue; break;
                case "Vector2": Vector2Value = other.Vector2Value; break;
                case "Vector3": Vector3Value = other.Vector3Value; break;
                case "Vector4": Vector4Value = other.Vector4Value; break;
                case "Quaternion": QuaternionValue = other.QuaternionValue; break;
                case "Bounds": BoundsValue = other.BoundsValue; break;
                case "Rect": RectValue = other.RectValue; break;
                case "Matrix4x4": MatrixValue = other.MatrixValue; break;
                case "AnimationCurve": AnimationCurveValue = other.AnimationCurveValue; break;
                case "Color": ColorValue = other.ColorValue; break;
                case "Object": ObjectValue = other.ObjectValue; break;
                case "Enum":
                    EnumValue = other.EnumValue;
                    EnumNames = other.EnumNames;
                    break;
            }
        }
    }
}
