using Engine.Objects;

namespace Engine.Motion;

/// <summary>
/// The states an <see cref="Animator"/> moves between, read from a <c>*.controller.yaml</c> file:
/// each state plays a clip, and its transitions switch to another state at once (no blending)
/// when the state's normalised time reaches their exit time.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly AnimatorState[] _states;

    internal AnimatorController(string path, AnimatorState[] states, int defaultState)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _states = states;
        DefaultIndex = defaultState;
    }

    /// <summary>Where it came from, relative to the content root.</summary>
    public string Path { get; }

    /// <summary>The state an animator enters when it first plays.</summary>
    public string DefaultState => _states[DefaultIndex].Name;

    /// <summary>The names of the states, in the file's order.</summary>
    public IEnumerable<string> StateNames => _states.Select(s => s.Name);

    internal IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The pictures its clips' keys set.</summary>
    internal IEnumerable<Assets.Sprite> Sprites => _states.SelectMany(s => s.Clip.Sprites);

    internal int DefaultIndex { get; }

    /// <summary>The index of a state by name, or -1.</summary>
    internal int IndexOf(string state)
    {
        for (var i = 0; i < _states.Length; i++)
            if (string.Equals(_states[i].Name, state, StringComparison.Ordinal)) return i;
        return -1;
    }
}
