namespace Engine.Objects;

/// <summary>
/// A component that can be switched off without being removed: images, canvases, pointer
/// dispatchers, UI groups and every behaviour. A switched-off component is skipped by the frame
/// (not drawn, not hit, not called) until it is switched on again.
/// </summary>
public abstract class EnableableComponent : Component
{
    private bool _enabled = true;

    /// <summary>
    /// Whether the component takes part in the frame. On an active object, a behaviour's
    /// enable or disable hook runs inside the setter. Routines keep running.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Exists) World.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, not destroyed, and its scene object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Exists && SceneObject.ActiveInHierarchy;

    /// <summary>Called by the lifecycle when an engine component is switched on or off on an active object.</summary>
    internal virtual void OnEnabledChanged() { }
}
