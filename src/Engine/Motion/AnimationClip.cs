using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// An animation read from a <c>*.anim.yaml</c> file under the content root: a length, whether it
/// loops, and curves that drive properties of the animated object and its descendants.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly AnimationCurve[] _curves;

    internal AnimationClip(string path, float length, bool loop, AnimationCurve[] curves)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Length = length;
        Loop = loop;
        _curves = curves;
    }

    /// <summary>Where it came from, relative to the content root.</summary>
    public string Path { get; }

    /// <summary>Seconds from start to end; a clip that does not loop holds its values from then on.</summary>
    public float Length { get; }

    /// <summary>Whether play starts again from the beginning at the end.</summary>
    public bool Loop { get; }

    /// <summary>The curves, in the file's order; an animator joins each to its property when it starts.</summary>
    public IReadOnlyList<AnimationCurve> Curves => _curves;

    /// <summary>The pictures its keys set: kept in use, and released, with the scenes that name the clip.</summary>
    internal IEnumerable<Assets.Sprite> Sprites =>
        _curves.SelectMany(c => c.ObjectKeys).Select(k => k.Value).OfType<Assets.Sprite>();
}
