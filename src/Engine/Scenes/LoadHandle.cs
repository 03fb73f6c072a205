namespace Engine.Scenes;

/// <summary>
/// A scene load in progress. While the activation gate is closed the scene is read but not made
/// active. <see cref="Completed"/> is raised once, on the main thread, after its objects have been
/// created and enabled.
/// </summary>
public sealed class LoadHandle
{
    private Action<LoadHandle>? _completed;
    private readonly World _world;

    internal LoadHandle(World world, string sceneName, LoadSceneMode mode)
    {
        _world = world;
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }

    private bool _allowActivation = true;

    /// <summary>The activation gate: while false the loaded scene waits (and so do loads after it).</summary>
    public bool AllowActivation
    {
        get => _allowActivation;
        set
        {
            var opens = value && !_allowActivation;
            _allowActivation = value;
            if (opens) _world.Scenes.TellGateOpened(this);
        }
    }

    /// <summary>True once the scene is active, or the load has failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why the load failed (a broken scene file, a missing asset), or null.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The activated scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>
    /// Raised once, on the main thread, after the scene's objects have been created and enabled.
    /// A handler added after that runs at once.
    /// </summary>
    public event Action<LoadHandle> Completed
    {
        add
        {
            if (IsDone && Error is null) Call(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList()) Call((Action<LoadHandle>)handler);
    }

    // Each handler on its own: one that fails is logged, and the others and the frame go on.
    private void Call(Action<LoadHandle> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            _world.ReportError($"a completion handler of the load of '{SceneName}' failed", e);
        }
    }

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
        _completed = null;
    }
}
