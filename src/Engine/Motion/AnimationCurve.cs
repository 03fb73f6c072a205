namespace Engine.Motion;

/// <summary>
/// One animated number of a clip: which property of which component on which object it drives,
/// and its keyframes. Between keys the value runs straight, or along a smooth step when
/// <see cref="Smooth"/>; before the first key and after the last it holds.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    internal AnimationCurve(string objectPath, string component, string property, Keyframe[] keys, bool smooth, int line)
    {
        ObjectPath = objectPath;
        Component = component;
        Property = property;
        _keys = keys;
        Smooth = smooth;
        Line = line;
    }

    /// <summary>The animated object's descendant it drives, as a path such as "Panel/Title"; "" for the object itself.</summary>
    public string ObjectPath { get; }

    /// <summary>The component's type name: <c>Transform</c> (a UI object's rectangle too), <c>Image</c>, ...</summary>
    public string Component { get; }

    /// <summary>The property, in camel case, with an optional part: <c>localPosition.x</c>, <c>localScale</c>, <c>rotation.z</c>, <c>color.a</c>.</summary>
    public string Property { get; }

    /// <summary>The keyframes, in time order (at least one).</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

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

    /// <summary>The time of the last key.</summary>
    internal float End => _keys[^1].Time;
}
