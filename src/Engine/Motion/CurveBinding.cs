/*
 * Joins one animation curve to one property of a component, so that playing a clip comes down to
 * calling a delegate. Bind finds the object, then the component, then the property; the first of
 * these to fail gives null and a problem text, which Animator reports before going on with the
 * other curves. ObjectWriter builds the delegate for curves of assets and Writer the one for
 * curves of numbers. Animator binds when it starts, then calls Write with a clip time on each
 * advance, and Write evaluates the curve and hands the value to whichever delegate was built.
 */
using System.Numerics;
using System.Reflection;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Motion;

/// <summary>
/// A curve joined to the property it drives on one animated object. The property is found once,
/// with reflection, when the animator starts; each frame's write goes through a delegate made then.
/// </summary>
internal sealed class CurveBinding
{
    private readonly AnimationCurve _curve;
    private readonly Component _target;
    /// <summary>
    /// Exactly one of the two delegates is set, since Bind passes null for the other; Write relies
    /// on this when it calls _write without a check.
    /// </summary>
    private readonly Action<float>? _write;
    private readonly Action<EngineObject>? _writeObject;

    private CurveBinding(AnimationCurve curve, Component target, Action<float>? write, Action<EngineObject>? writeObject)
    {
        _curve = curve;
        _target = target;
        _write = write;
        _writeObject = writeObject;
    }

    /// <summary>Writes the curve's value at a clip time, unless the driven component has been destroyed.</summary>
    public void Write(float time)
    {
        // The delegates hold the component itself and would go on calling its setter after its
        // destruction, so this has to be tested on every write.
        if (!_target.Exists) return;
        if (_writeObject is not null) _writeObject(_curve.EvaluateObject(time));
        else _write!(_curve.Evaluate(time));
    }

    /// <summary>Joins a curve to its property under <paramref name="root"/>; null, with the problem, when there is no such object, component or property.</summary>
    public static CurveBinding? Bind(SceneObject root, AnimationCurve curve, ComponentTypes types, out string? problem)
    {
        problem = null;
        var obj = curve.ObjectPath.Length == 0 ? root : root.Find(curve.ObjectPath);
        if (obj is null)
        {
            problem = $"'{root.Name}' has no object '{curve.ObjectPath}' under it";
            return null;
        }
        Component? component;
        // The transform comes straight from the object, without a lookup in the component types.
        // The name must match exactly, case included.
        if (curve.Component == "Transform")
        {
            component = obj.Transform;
        }
        else if (!types.TryFind(curve.Component, out var type, out problem))
        {
            return null;
        }
        else if ((component = obj.GetComponent(type)) is null)
        {
            problem = $"'{obj.Name}' has no {curve.Component}";
            return null;
        }

        if (curve.IsObjectCurve)
        {
            var writeObject = ObjectWriter(component, curve, out problem);
            return writeObject is null ? null : new CurveBinding(curve, component, null, writeObject);
        }
        var write = Writer(component, curve.Property, out problem);
        return write is null ? null : new CurveBinding(curve, component, write, null);
    }

    // A curve of assets sets a property that takes every key's asset: an image's sprite.
    private static Action<EngineObject>? ObjectWriter(Component component, AnimationCurve curve, out string? problem)
    {
        problem = null;
        var name = curve.Property;
        // The first letter is raised, so "sprite" in a file finds the property Sprite. The empty
        // name is ruled out first because name[0] would throw on it, and a dotted name because an
        // asset has no parts to set.
        var property = name.Length == 0 || name.Contains('.') ? null : component.GetType().GetProperty(
            char.ToUpperInvariant(name[0]) + name[1..], BindingFlags.Public | BindingFlags.Instance);
        if (property is not { SetMethod.IsPublic: true } || property.GetIndexParameters().Length > 0)
        {
            problem = $"{component.GetType().Name} has no settable property '{name}'";
            return null;
        }
        // Checking every key here means the cast in ObjectSetter does not meet a wrong type in the
        // middle of a clip. A key whose asset derives from the property's type passes.
        foreach (var key in curve.ObjectKeys)
            if (!property.PropertyType.IsInstanceOfType(key.Value))
            {
                problem = $"'{name}' is a {property.PropertyType.Name} and a key gives a {key.Value.GetType().Name}";
                return null;
            }
        // The property's type is known only at run time, so ObjectSetter is closed over it by
        // reflection, once per binding; later writes call the finished delegate.
        return (Action<EngineObject>)typeof(CurveBinding).GetMethod(nameof(ObjectSetter), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(property.PropertyType).Invoke(null, [component, property])!;
    }

    /// <summary>
    /// An Action&lt;T&gt; cannot stand in for an Action&lt;EngineObject&gt;, so a lambda casts each
    /// value down. The cast goes through object because T is not constrained to EngineObject.
    /// </summary>
    private static Action<EngineObject> ObjectSetter<T>(object target, PropertyInfo property) where T : class
    {
        var set = Setter<T>(target, property);
        return value => set((T)(object)value);
    }

    private static Action<float>? Writer(Component component, string path, out string? problem)
    {
        problem = null;
        // Splits at the first dot: "color.a" gives the name "color" and the part "a", while
        // "position" gives a null part.
        var dot = path.IndexOf('.');
        var name = dot < 0 ? path : path[..dot];
        var part = dot < 0 ? null : path[(dot + 1)..];

        // A turn about z, in degrees, replaces the local rotation: the one turn a flat scene needs.
        if (component is Transform transform && name == "rotation" && part == "z")
            return degrees => transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

        var property = name.Length == 0 ? null : component.GetType().GetProperty(
            char.ToUpperInvariant(name[0]) + name[1..], BindingFlags.Public | BindingFlags.Instance);
        // A public getter is needed as well as a setter, because writing one axis or channel first
        // reads the others. Indexers are refused, as their accessors take extra arguments that the
        // delegates have no place for.
        if (property is not { GetMethod.IsPublic: true, SetMethod.IsPublic: true } || property.GetIndexParameters().Length > 0)
        {
            problem = $"{component.GetType().Name} has no settable property '{name}'";
            return null;
        }
        var type = property.PropertyType;
        // Null stands for any pairing that cannot be driven: a float with a part, a colour without
        // one, an unknown part or another property type.
        Action<float>? write = type switch
        {
            _ when type == typeof(float) && part is null => Setter<float>(component, property),
            _ when type == typeof(Vector2) => Vector2Writer(Getter<Vector2>(component, property), Setter<Vector2>(component, property), part),
            _ when type == typeof(Vector3) => Vector3Writer(Getter<Vector3>(component, property), Setter<Vector3>(component, property), part),
            _ when type == typeof(Color) => ColorWriter(Getter<Color>(component, property), Setter<Color>(component, property), part),
            _ => null,
        };
        if (write is null)
            problem = $"'{path}' is not a number a curve can drive (the property is a {type.Name}; "
                      + "numbers, vectors with .x, .y or .z or none for every axis, and colours with .r, .g, .b or .a can)";
        return write;
    }

    /// <summary>
    /// With no part, one number fills both axes, so 0.5 gives (0.5, 0.5). With a part, the current
    /// value is read at each write and only that axis replaced, so separate curves for x and y
    /// combine instead of undoing each other.
    /// </summary>
    private static Action<float>? Vector2Writer(Func<Vector2> get, Action<Vector2> set, string? part) => part switch
    {
        null => v => set(new Vector2(v)),
        "x" => v => set(get() with { X = v }),
        "y" => v => set(get() with { Y = v }),
        _ => null,
    };

    private static Action<float>? Vector3Writer(Func<Vector3> get, Action<Vector3> set, string? part) => part switch
    {
        null => v => set(new Vector3(v)),
        "x" => v => set(get() with { X = v }),
        "y" => v => set(get() with { Y = v }),
        "z" => v => set(get() with { Z = v }),
        _ => null,
    };

    // Curves give colour channels from 0 to 1, as they are written by hand.
    private static Action<float>? ColorWriter(Func<Color> get, Action<Color> set, string? part) => part switch
    {
        "r" => v => set(get() with { R = Channel(v) }),
        "g" => v => set(get() with { G = Channel(v) }),
        "b" => v => set(get() with { B = Channel(v) }),
        "a" => v => set(get() with { A = Channel(v) }),
        _ => null,
    };

    /// <summary>
    /// Clamps before the cast, since a byte cannot hold a value outside 0 to 255: 1.2 becomes 306
    /// and is held at 255, and 0.5 becomes 127.5 and rounds to 128.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// The delegate is bound to the target, so a call needs no reflection and does not box the
    /// value. T must be the property's own type when that is a struct, which is why Writer compares
    /// types for equality.
    /// </summary>
    private static Func<T> Getter<T>(object target, PropertyInfo property) =>
        (Func<T>)Delegate.CreateDelegate(typeof(Func<T>), target, property.GetMethod!);

    private static Action<T> Setter<T>(object target, PropertyInfo property) =>
        (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, property.SetMethod!);
}
