using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// One animated value of a clip: which property of which component on which object it drives,
/// and its keyframes. A number runs straight between keys, or along a smooth step when
/// <see cref="Smooth"/>; an asset (a picture swapped on an image) changes at each key's time.
/// Before the first key and after the last the value holds.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly ObjectKeyframe[] _objectKeys = [];

    internal AnimationCurve(string objectPath, string component, string property, Keyframe[] keys, bool smooth, int line)
    {
        ObjectPath = objectPath;
        Component = component;
        Property = property;
        _keys = keys;
        Smooth = smooth;
        Line = line;
    }

    internal AnimationCurve(string objectPath, string component, string property, ObjectKeyframe[] keys, int line)
        : this(objectPath, component, property, [], smooth: false, line) => _objectKeys = keys;

    /// <summary>The animated object's descendant it drives, as a path such as "Panel/Title"; "" for the object itself.</summary>
    public string ObjectPath { get; }

    /// <summary>The component's type name: <c>Transform</c> (a UI object's rectangle too), <c>Image</c>, ...</summary>
    public string Component { get; }

    /// <summary>The property, in camel case, with an optional part: <c>localPosition.x</c>, <c>localScale</c>, <c>rotation.z</c>, <c>color.a</c>.</summary>
    public string Property { get; }

    /// <summary>A number curve's keyframes, in time order (at least one); empty for a curve of assets.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>A curve of assets' keyframes, in time order (at least one); empty for a number curve.</summary>
    public IReadOnlyList<ObjectKeyframe> ObjectKeys => _objectKeys;

    /// <summary>Whether it sets assets (pictures) rather than numbers.</summary>
    public bool IsObjectCurve => _objectKeys.Length > 0;

    /// <summary>Whether the value eases in and out between keys instead of running straight.</summary>
    public bool Smooth { get; }

    /// <summary>The curve's line in its clip file, for messages.</summary>
    internal int Line { get; }

    /// <summary>The value at a time in seconds from the start of the clip.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (!(time > keys[0].Time)) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time >= b.Time) continue;
            var a = keys[i - 1];
            var u = (time - a.Time) / (b.Time - a.Time);
            if (Smooth) u = u * u * (3 - 2 * u);
            return a.Value + (b.Value - a.Value) * u;
        }
        return keys[^1].Value;
    }

    /// <summary>A curve of assets' value at a time: that of the last key at or before it (the first key's before that).</summary>
    public EngineObject EvaluateObject(float time)
    {
        var keys = _objectKeys;
        var at = 0;
        while (at + 1 < keys.Length && time >= keys[at + 1].Time) at++;
        return keys[at].Value;
    }

    /// <summary>The time of the last key.</summary>
    internal float End => IsObjectCurve ? _objectKeys[^1].Time : _keys[^1].Time;
}
