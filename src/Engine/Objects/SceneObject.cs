using Engine.Scenes;
using Engine.Ui;

namespace Engine.Objects;

/// <summary>
/// A node of a scene's hierarchy: a name, a tag, an active flag, a parent, ordered children and
/// components. Every scene object has a <see cref="Transform"/> (a <see cref="UiRect"/> on UI objects).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private readonly List<SceneObject> _children = new(0);
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _tag = Tags.Untagged;

    internal SceneObject(World world, Scene scene, string name, bool ui)
    {
        World = world;
        Scene = scene;
        Name = name;
        Transform = ui ? new UiRect() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public World World { get; }

    /// <summary>The scene this object belongs to; children always belong to their parent's scene.</summary>
    public Scene Scene { get; internal set; }

    public Transform Transform { get; private set; }

    /// <summary>The UI rectangle, for objects that are laid out on a canvas.</summary>
    public UiRect? Rect => Transform as UiRect;

    /// <summary>The tag, one of the world's declared tags.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = World.Tags.Validate(value);
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active, and every ancestor active too: only such objects take part in the frame.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position among the parent's children (or the scene's root objects).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var siblings = Siblings;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            _parent?.ChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private List<SceneObject> Siblings => _parent?._children ?? Scene.RootList;

    /// <summary>
    /// Activates or deactivates the object. Enable and disable hooks of the affected behaviours run
    /// inside the call; deactivation ends the routines of every behaviour that stops being active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Moves the object under a new parent (null: to the scene's root), last among its siblings.
    /// With <paramref name="keepWorldPosition"/> its world position stays where it was.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var left = _parent;
        Siblings.Remove(this);
        _parent = parent;
        if (parent is not null) MoveToScene(parent.Scene);
        Siblings.Add(this);
        if (keepWorldPosition)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
        }
        left?.ChildrenChanged();
        parent?.ChildrenChanged();
        RefreshActiveInHierarchy();
    }

    private void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    /// <summary>The first component of the given type (or derived from it) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && c.Exists) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.Exists) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of the type on this object, in the order they were added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
            if (c is T match && c.Exists) found.Add(match);
        return found;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T match && c.Exists) found.Add(match);
        foreach (var child in _children) child.CollectInChildren(found, includeInactive);
    }

    /// <summary>The first component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Adds a component. Components it declares with <see cref="RequiresAttribute"/> are added
    /// first when missing. On an active object, a behaviour's create and enable hooks run inside the call.
    /// </summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        return World.Lifecycle.Construct(this, type, awaken: true);
    }

    /// <summary>Adds without running hooks; the scene builder runs them once the whole tree exists.</summary>
    internal Component AddComponentDormant(Type type) => World.Lifecycle.Construct(this, type, awaken: false);

    internal void AttachComponent(Component component)
    {
        if (component is Transform transform)
        {
            // A UI rectangle replaces the plain transform and keeps its values.
            var old = Transform;
            _components[0] = transform;
            Transform = transform;
            transform.Attach(this);
            transform.CopyFrom(old);
            old.MarkDestroyed();
        }
        else
        {
            _components.Add(component);
            component.Attach(this);
        }
        Events.EventFields.Bind(component, World);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void RemoveChild(SceneObject child)
    {
        if (_children.Remove(child)) ChildrenChanged();
    }

    internal void SweepDestroyedChildren()
    {
        if (_children.RemoveAll(static c => !c.Exists) > 0) ChildrenChanged();
    }

    internal void AddChildDirect(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
        ChildrenChanged();
    }

    // Tells the components that arrange children (a row layout) at once, so a slide added or
    // removed is in its place before anything reads it, not only at the next layout pass.
    private void ChildrenChanged()
    {
        if (!Exists) return;
        for (var i = 0; i < _components.Count; i++)
            if (_components[i].Exists) _components[i].ChildrenChanged();
    }

    /// <summary>Destroys the object and its descendants at the end of the frame's update (phase 7).</summary>
    public void Destroy() => World.Destroy(this);

    public void DestroyImmediate() => World.DestroyImmediate(this);

    internal void SetActiveSelfDormant(bool active)
    {
        _activeSelf = active;
        _activeInHierarchy = active && (_parent?._activeInHierarchy ?? true);
    }

    private void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (_parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.Lifecycle.ActiveChanged(this, now);
        foreach (var child in _children.ToArray())
            child.RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes hierarchy activity without hooks, for trees that are still being built.</summary>
    internal void RefreshActiveDormant()
    {
        _activeInHierarchy = _activeSelf && (_parent?._activeInHierarchy ?? true);
        foreach (var child in _children) child.RefreshActiveDormant();
    }
}
