/*
 * Records the lifecycle, frame and trigger hooks a behaviour receives as "object:hook" lines, so
 * that tests can compare their order. Optional actions run right after the note of their hook,
 * which lets a test act from inside it. The two iterators are routines for a test to start, and
 * note the moments at which they are resumed.
 */
using System.Collections;
using Engine.Objects;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>A behaviour that writes every hook it receives into a shared journal, and runs optional actions.</summary>
public sealed class Probe : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    /// <summary>The journal new probes write to; tests set it before they add probes.</summary>
    [ThreadStatic] public static List<string>? Journal;

    /// <summary>
    /// Copied once at construction: setting Journal later does not redirect existing probes, and
    /// with null the notes are dropped.
    /// </summary>
    public List<string>? journal = Journal;
    public Action<Probe>? onCreate, onStart, onUpdate, onFixedUpdate;
    public int storedNumber;
    /// <summary>
    /// Stays -1 until OnCreate copies storedNumber, which shows what value the field held when the
    /// create hook ran.
    /// </summary>
    public int numberSeenAtCreate = -1;

    private void Note(string hook) => journal?.Add($"{SceneObject.Name}:{hook}");

    protected override void OnCreate()
    {
        numberSeenAtCreate = storedNumber;
        Note("create");
        onCreate?.Invoke(this);
    }

    protected override void OnEnable() => Note("enable");
    protected override void OnStart() { Note("start"); onStart?.Invoke(this); }
    protected override void OnUpdate() { Note("update"); onUpdate?.Invoke(this); }
    protected override void OnFixedUpdate() { Note("fixed"); onFixedUpdate?.Invoke(this); }
    protected override void OnRepaint() => Note("repaint");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    public void OnTriggerEnter2D(Collider2D other) => Note($"trigger-enter {other.SceneObject.Name}");
    public void OnTriggerExit2D(Collider2D other) => Note($"trigger-exit {other.SceneObject.Name}");

    public IEnumerator NoteEachFrame(string what)
    {
        while (true)
        {
            // Yields before noting, so starting the routine writes nothing by itself.
            yield return null;
            Note(what);
        }
    }

    public IEnumerator NoteAtEndOfFrame()
    {
        yield return Engine.Routines.Wait.EndOfFrame;
        Note("end-of-frame");
    }
}
