using System.Collections;
using Engine.Routines;

namespace Engine.Objects;

/// <summary>
/// A component with code that the frame loop calls. The constructor runs first and stored fields
/// are set from the scene file before <see cref="OnCreate"/>; each hook's comment says when it runs.
/// </summary>
public abstract class Behaviour : EnableableComponent
{
    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsEnabledHookCalled;
    internal BehaviourHooks Hooks;
    internal List<Routine>? RunningRoutines;

    protected Behaviour() => Hooks = BehaviourHooksCache.Of(GetType());

    /// <summary>
    /// Starts a resumable routine owned by this behaviour. Its first step runs inside this call; it
    /// ends when it finishes, when this behaviour is destroyed or when its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);

    /// <summary>Stops every routine this behaviour runs; their pending steps never run.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Once, when the behaviour first comes to life on an active object (after its fields are set).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Each time it becomes enabled on an active object, right after <see cref="OnCreate"/> the first time.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Once, in phase 5 of the first frame in which it is enabled, before its first update.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame in phase 5 while enabled.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every fixed step (0.02 s of game time) in phase 3 while enabled.</summary>
    protected virtual void OnFixedUpdate() { }

    /// <summary>Every frame in phase 8, after the UI has been drawn, while enabled.</summary>
    protected virtual void OnRepaint() { }

    /// <summary>When it stops being enabled on an active object, or before it is destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Once, when it is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Calls one hook; the world wraps it so a failure is reported, not fatal.</summary>
    internal void Call(Hook hook)
    {
        switch (hook)
        {
            case Hook.Create: OnCreate(); break;
            case Hook.Enable: OnEnable(); break;
            case Hook.Start: OnStart(); break;
            case Hook.Update: OnUpdate(); break;
            case Hook.FixedUpdate: OnFixedUpdate(); break;
            case Hook.Repaint: OnRepaint(); break;
            case Hook.Disable: OnDisable(); break;
            case Hook.Destroy: OnDestroy(); break;
        }
    }
}
