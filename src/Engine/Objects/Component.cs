namespace Engine.Objects;

/// <summary>
/// A part of a scene object. Components are created by <see cref="SceneObject.AddComponent{T}"/>
/// or by a scene file, and live as long as their object unless removed first.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component belongs to; set before any hook runs.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object yet.");

    public World World => SceneObject.World;
    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
        Attached();
    }

    /// <summary>Called once the component belongs to its object, before any hook runs.</summary>
    internal virtual void Attached() { }

    /// <summary>
    /// Called when the component's object is active and in its scene: when it is added to an active
    /// object, when its scene's tree is woken, and each time its object becomes active again. Engine
    /// components that a runner walks join it here, so a tree that is never attached never joins.
    /// </summary>
    internal virtual void Awakened() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame's update (phase 7).</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Removes this component now, running its disable and destroy hooks inside the call.</summary>
    public void DestroyImmediate() => World.DestroyImmediate(this);

    /// <summary>Called when a child joins or leaves its object, or moves among its siblings.</summary>
    internal virtual void ChildrenChanged() { }

    /// <summary>Called when its object stops being active in the hierarchy (an engine component that plays sound stops it).</summary>
    internal virtual void ObjectDeactivated() { }

    /// <summary>Called when the component leaves its object, before it is marked destroyed.</summary>
    internal virtual void Detach() { }
}
