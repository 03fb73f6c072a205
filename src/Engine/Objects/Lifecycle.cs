using System.Reflection;

namespace Engine.Objects;

/// <summary>
/// Runs the creation, enable, disable and destroy hooks of behaviours as components are added,
/// objects change activity and destruction takes effect. The one place where those rules live.
/// </summary>
internal sealed class Lifecycle(World world)
{
    /// <summary>Behaviours that have been created and not yet destroyed, in creation order.</summary>
    internal readonly List<Behaviour> Behaviours = new();
    private bool _hasDestroyedEntries;

    public Component Construct(SceneObject owner, Type type, bool awaken)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.");
        if (type == typeof(Transform))
            return owner.Transform;

        foreach (var needed in RequiresAttribute.Of(type))
            if (owner.GetComponent(needed) is null)
                Construct(owner, needed, awaken);

        if (typeof(Transform).IsAssignableFrom(type) && owner.Transform.GetType() == type)
            return owner.Transform;

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        owner.AttachComponent(component);
        if (awaken) Awaken(component);
        return component;
    }

    /// <summary>
    /// Creates and enables a behaviour whose object is active; others wait for activation. An engine
    /// component on an active object is told it is awake, so it can join the runner that walks it.
    /// </summary>
    public void Awaken(Component component)
    {
        if (!component.SceneObject.ActiveInHierarchy) return;
        if (component is not Behaviour behaviour)
        {
            component.Awakened();
            return;
        }
        if (!behaviour.IsCreated) Create(behaviour);
        if (behaviour.Enabled && !behaviour.IsEnabledHookCalled && behaviour.Exists && behaviour.SceneObject.ActiveInHierarchy)
            Enable(behaviour);
    }

    /// <summary>Awakens every component of a freshly built tree, parents before children.</summary>
    public void AwakenTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var component in root.Components.ToArray())
            if (component.Exists) Awaken(component);
        foreach (var child in root.Children.ToArray())
            if (child.Exists) AwakenTree(child);
    }

    public void ActiveChanged(SceneObject obj, bool active)
    {
        foreach (var component in obj.Components.ToArray())
        {
            if (!component.Exists) continue;
            if (component is not Behaviour behaviour)
            {
                if (active) component.Awakened();
                else component.ObjectDeactivated();
                continue;
            }
            if (active)
            {
                Awaken(behaviour);
            }
            else
            {
                if (behaviour.IsEnabledHookCalled) Disable(behaviour);
                world.Routines.StopAll(behaviour);
            }
        }
    }

    public void EnabledChanged(EnableableComponent component)
    {
        if (component is not Behaviour behaviour)
        {
            if (component.SceneObject.ActiveInHierarchy) component.OnEnabledChanged();
            return;
        }
        if (!behaviour.SceneObject.ActiveInHierarchy) return;
        if (behaviour.Enabled) Awaken(behaviour);
        else if (behaviour.IsEnabledHookCalled) Disable(behaviour);
    }

    private void Create(Behaviour behaviour)
    {
        behaviour.IsCreated = true;
        Behaviours.Add(behaviour);
        world.CallHook(behaviour, Hook.Create);
    }

    private void Enable(Behaviour behaviour)
    {
        behaviour.IsEnabledHookCalled = true;
        world.CallHook(behaviour, Hook.Enable);
    }

    private void Disable(Behaviour behaviour)
    {
        behaviour.IsEnabledHookCalled = false;
        world.CallHook(behaviour, Hook.Disable);
    }

    /// <summary>
    /// Disables and destroys an object and its whole subtree, now. Without <paramref name="detach"/>
    /// it stays in its parent's (or scene's) list, and the caller sweeps that list once afterwards:
    /// removing many siblings one by one would shift the list for each of them.
    /// </summary>
    public void DestroyObject(SceneObject obj, bool detach = true)
    {
        if (!obj.Exists) return;
        DisableTree(obj);
        DestroyTree(obj);
        if (!detach) return;
        if (obj.Parent is { } parent) parent.RemoveChild(obj);
        else obj.Scene.RootList.Remove(obj);
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component is Behaviour { IsEnabledHookCalled: true } behaviour) Disable(behaviour);
        foreach (var child in obj.Children.ToArray()) DisableTree(child);
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray()) FinishComponent(component);
        foreach (var child in obj.Children.ToArray()) DestroyTree(child);
        obj.MarkDestroyed();
    }

    public void DestroyComponent(Component component)
    {
        if (!component.Exists) return;
        if (component is Transform)
            throw new InvalidOperationException($"The transform of '{component.SceneObject.Name}' cannot be removed; destroy the object instead.");
        if (component is Behaviour { IsEnabledHookCalled: true } behaviour) Disable(behaviour);
        FinishComponent(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        if (!component.Exists) return;
        if (component is Behaviour behaviour)
        {
            world.Routines.StopAll(behaviour);
            if (behaviour.IsCreated) world.CallHook(behaviour, Hook.Destroy);
            _hasDestroyedEntries = true;
        }
        component.Detach();
        component.MarkDestroyed();
    }

    /// <summary>Drops destroyed behaviours from the list; called between phases, never while it is walked.</summary>
    public void Compact()
    {
        if (!_hasDestroyedEntries) return;
        _hasDestroyedEntries = false;
        Behaviours.RemoveAll(static b => !b.Exists);
    }
}

internal enum Hook { Create, Enable, Start, Update, FixedUpdate, Repaint, Disable, Destroy }
