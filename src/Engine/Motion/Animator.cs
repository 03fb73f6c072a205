using Engine.Objects;
using Engine.Serialization;

namespace Engine.Motion;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: advances in phase 6, after the tweens,
/// by the frame's game time times <see cref="Speed"/> times the state's speed, and writes the
/// state's clip into the properties its curves name. A clip that does not loop holds its last
/// values; a looping one starts again. A transition switches at once, at most one a frame, and the
/// next state starts from its beginning. A disabled animator, or one on an inactive object, stands still.
/// </summary>
/// <remarks>
/// It starts in phase 6 of the first frame in which it is enabled on an active object and has a
/// controller: it joins every curve of every state to its property then (a curve that names no
/// such object, component or property is reported, and the others play), makes its own state
/// behaviours, and enters the default state. A state is left only by a transition or a
/// <see cref="Play"/>. An animator that is destroyed, or waits to be destroyed at the end of the
/// frame (itself, its object or an ancestor: a slide removed), makes no further calls and stands
/// still: its current state is not told it has been left, and a destruction from inside a state
/// behaviour's call stops the switch under way, so the next state is never entered.
/// </remarks>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private bool _listed;
    private bool _playing;
    private bool _switching;
    private int _current = -1;
    private int _queued = -1;
    private int _first = -1;
    private double _time;
    private CurveBinding[][] _bindings = [];

    // The same tolerance as timed waits: game time is a sum of single-precision frame times, and
    // a clip's end must not be missed (or written a hair short) by a rounding error.
    private const double Tolerance = 1e-6;

    private StateBehaviour[][] _behaviours = [];

    /// <summary>
    /// What it plays; scene files set it with <c>!asset path</c>. Changing it once playing tells
    /// the current state it has been left, and the new controller starts in the next phase 6.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            if (_playing && !_switching && _current >= 0) Tell(_current, enter: false);
            _controller = value;
            _playing = false;
            _current = _queued = _first = -1;
        }
    }

    /// <summary>Multiplies the game time it plays by (1: as written; 0 holds it where it is).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state and how far through it; before it starts, the state it will start in, at 0.</summary>
    public AnimatorStateInfo CurrentState
    {
        get
        {
            if (_controller is not { } controller) return default;
            if (_current < 0) return Info(_first >= 0 ? _first : controller.DefaultIndex, 0);
            return Info(_current, _time);
        }
    }

    /// <summary>
    /// Switches to a state from its beginning: the current state is told it has been left and the
    /// new one that it has been entered, inside this call (playing the current state starts it
    /// again). Before the animator starts, it chooses the state it starts in instead of the
    /// default. Called from a state behaviour, it waits until the switch under way is over.
    /// </summary>
    /// <remarks>Scene files bind it to a click: <c>{ target: !ref Slide, component: Animator, method: Play, argument: Playing }</c>.</remarks>
    /// <exception cref="InvalidOperationException">no controller</exception>
    /// <exception cref="ArgumentException">the controller has no such state</exception>
    public void Play(string state)
    {
        var controller = _controller ?? throw new InvalidOperationException(
            $"the animator on '{SceneObject.Name}' has no controller to play '{state}' from");
        var index = controller.IndexOf(state);
        if (index < 0)
            throw new ArgumentException($"'{controller.Path}' has no state '{state}'; its states are: {string.Join(", ", controller.StateNames)}", nameof(state));
        if (!_playing) _first = index;
        else if (_switching) _queued = index;
        else Switch(index);
    }

    protected override void OnEnable()
    {
        if (_listed) return;
        _listed = true;
        World.Animators.Add(this);
    }

    /// <summary>Phase 6: starts if it has not, moves the current state on by the frame's time, writes its clip and follows a transition that is due.</summary>
    internal void Advance(float frameTime)
    {
        if (Gone) return;
        if (!_playing && !Start()) return;
        var state = _controller!.States[_current];
        _time = Math.Max(0, _time + (double)frameTime * Speed * state.Speed);
        var clip = state.Clip;
        var sampleTime = clip.Loop ? (clip.Length > 0 ? _time % clip.Length : 0)
            : _time + Tolerance >= clip.Length ? clip.Length : _time;
        foreach (var binding in _bindings[_current]) binding.Write((float)sampleTime);

        var normalized = Normalized(clip, _time);
        foreach (var transition in state.Transitions)
        {
            if (normalized + Tolerance < transition.ExitTime) continue;
            Switch(transition.To);
            return;
        }
    }

    private bool Start()
    {
        if (_controller is not { } controller) return false;
        var states = controller.States;
        _bindings = new CurveBinding[states.Count][];
        _behaviours = new StateBehaviour[states.Count][];
        for (var i = 0; i < states.Count; i++)
        {
            _bindings[i] = Bind(states[i].Clip);
            _behaviours[i] = MakeBehaviours(states[i]);
        }
        _playing = true;
        var first = _first >= 0 ? _first : controller.DefaultIndex;
        _first = -1;
        Switch(first);
        return !Gone && _playing;
    }

    private CurveBinding[] Bind(AnimationClip clip)
    {
        var bindings = new List<CurveBinding>(clip.Curves.Count);
        foreach (var curve in clip.Curves)
        {
            if (CurveBinding.Bind(SceneObject, curve, World.ComponentTypes, out var problem) is { } binding)
            {
                bindings.Add(binding);
                continue;
            }
            var path = curve.ObjectPath.Length == 0 ? "(the object itself)" : curve.ObjectPath;
            World.ReportError($"animator on '{SceneObject.Name}' cannot play a curve",
                new SceneFileException(clip.Path, curve.Line, $"curve {path} {curve.Component} {curve.Property}: {problem}"));
        }
        return bindings.ToArray();
    }

    private StateBehaviour[] MakeBehaviours(AnimatorState state)
    {
        var made = new List<StateBehaviour>(state.Behaviours.Length);
        foreach (var type in state.Behaviours)
        {
            try
            {
                made.Add((StateBehaviour)Activator.CreateInstance(type)!);
            }
            catch (Exception e)
            {
                World.ReportError($"animator on '{SceneObject.Name}' cannot make {type.Name} for state '{state.Name}'", e.InnerException ?? e);
            }
        }
        return made.ToArray();
    }

    // Leaves the current state and enters the next; a Play from inside these calls is queued and
    // followed once they are over, so every state entered is told it has been left, in order.
    private void Switch(int to)
    {
        _switching = true;
        try
        {
            for (var next = to; next >= 0; next = _queued, _queued = -1)
            {
                if (_current >= 0 && !Tell(_current, enter: false)) return;
                _current = next;
                _time = 0;
                if (!Tell(_current, enter: true)) return;
            }
        }
        finally
        {
            _switching = false;
        }
    }

    /// <summary>Tells a state's behaviours it has been entered or left; false once the animator no longer exists or was given another controller.</summary>
    private bool Tell(int state, bool enter)
    {
        var behaviours = _behaviours[state];
        for (var i = 0; i < behaviours.Length; i++)
        {
            if (Gone || !_playing) return false;
            var info = Info(state, enter ? 0 : _time);
            try
            {
                if (enter) behaviours[i].OnStateEnter(this, info);
                else behaviours[i].OnStateExit(this, info);
            }
            catch (Exception e)
            {
                var hook = enter ? nameof(StateBehaviour.OnStateEnter) : nameof(StateBehaviour.OnStateExit);
                World.ReportError($"{behaviours[i].GetType().Name} of state '{info.Name}' on '{SceneObject.Name}' failed in {hook}", e);
            }
        }
        return !Gone && _playing;
    }

    // Destruction waits for phase 7, but an animator on its way out must not enter another state
    // (its behaviours would act, an advance of the activity, for a slide that is going).
    private bool Gone => !Exists || World.IsBeingDestroyed(this);

    private AnimatorStateInfo Info(int state, double time)
    {
        var s = _controller!.States[state];
        return new AnimatorStateInfo(s.Name, (float)Normalized(s.Clip, time), s.Clip.Length);
    }

    private static double Normalized(AnimationClip clip, double time) => clip.Length > 0 ? time / clip.Length : 1;
}
