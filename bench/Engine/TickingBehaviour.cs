using System.Collections;
using Engine.Objects;
using Engine.Ui;

namespace EngineBench;

/// <summary>
/// What every benchmark behaviour does: a trivial update (adds its speed to a distance) and one
/// routine, started in its start hook, that runs for as long as the scene does. The counters let
/// the benchmark check that the frames it timed really did that work.
/// </summary>
public abstract class TickingBehaviour : Behaviour
{
    /// <summary>Read from the scene file; added to the distance every update.</summary>
    public float speed = 1f;

    /// <summary>A picture on the canvas that this behaviour belongs to, read from the scene file as a reference.</summary>
    public Image? target;

    private float _distance;
    private long _updates;
    private long _resumes;

    /// <summary>Update hooks run so far.</summary>
    public long Updates => _updates;

    /// <summary>Steps of the routine run so far (its first step included).</summary>
    public long Resumes => _resumes;

    /// <summary>The sum of the speeds added by the updates; read so the work cannot be optimised away.</summary>
    public float Distance => _distance;

    protected override void OnStart() => StartRoutine(Steps());

    protected override void OnUpdate()
    {
        _distance += speed;
        _updates++;
    }

    /// <summary>The routine: counts each step with <see cref="Resumed"/> and never ends.</summary>
    protected abstract IEnumerator Steps();

    protected void Resumed() => _resumes++;
}
