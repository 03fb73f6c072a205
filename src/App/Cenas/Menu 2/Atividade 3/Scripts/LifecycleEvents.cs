using Engine.Events;
using Engine.Objects;

namespace App;

/// <summary>Raises its events at the behaviour's creation, at its start and every frame; the scene binds them.</summary>
public sealed class LifecycleEvents : Behaviour
{
    public EngineEvent onCreate = new();
    public EngineEvent onStart = new();
    public EngineEvent onUpdate = new();

    /// <summary>Writes the message to the engine's log; scenes bind it to the events above.</summary>
    public void Log(string message) => World.Log.Info(message);

    protected override void OnCreate() => onCreate.Invoke();

    protected override void OnStart() => onStart.Invoke();

    protected override void OnUpdate() => onUpdate.Invoke();
}
