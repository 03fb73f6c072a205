using Engine.Assets;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Engine.Media;
using Engine.Motion;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Platform;
using Engine.Routines;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Time;
using Engine.Ui;

namespace Engine;

/// <summary>
/// Everything one running app has: its scenes and objects, clock, routines, assets and platform.
/// Nothing in the engine is global; every object reaches its world through its scene object.
/// </summary>
public sealed class World : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private readonly FrameDriver _driver;
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly HashSet<EngineObject> _pendingSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _sweepParents = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Scene> _sweepScenes = new(ReferenceEqualityComparer.Instance);

    public World(IPlatform platform, WorldSettings? settings = null)
    {
        Settings = settings ?? new WorldSettings();
        Platform = platform;
        Log = new Log(Settings.Diagnostics, Settings.Errors);
        Tags = new Tags();
        Tags.Declare([.. Settings.Tags]);
        Time = new GameClock();
        Random = new RandomNumbers(Settings.RandomSeed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Animators = new AnimatorRunner(this);
        TriggerContacts = new TriggerContacts(this);
        Audio = new AudioRunner();
        Video = new Media.Video.VideoRunner(this);
        Rendering = new Rendering.RenderService(this);
        ComponentTypes = new ComponentTypes([typeof(World).Assembly, .. Settings.ComponentAssemblies]);
        Assets = new AssetStore(Settings.ContentRoot ?? AppContext.BaseDirectory, platform.Images, platform.Audio, platform.Video, ComponentTypes);
        Scenes = new SceneSystem(this);
        Language = new Locale.Language(this);
        Pointer = new PointerState();
        Ui = new UiRenderer(this);
        PointerInput = new PointerRouter(this);
        _driver = new FrameDriver(this);
    }

    public WorldSettings Settings { get; }
    public IPlatform Platform { get; }
    public Log Log { get; }
    public Tags Tags { get; }
    public GameClock Time { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>Every running tween, advanced in phase 6 right after the routines.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Every animator that has been enabled, advanced in phase 6 right after the tweens.</summary>
    internal AnimatorRunner Animators { get; }

    /// <summary>The colliders and the pairs touching at the last fixed step; stepped at the end of each fixed step in phase 3.</summary>
    internal TriggerContacts TriggerContacts { get; }
    /// <summary>Audio sources with sounds playing, advanced in phase 6 right after the animators.</summary>
    internal AudioRunner Audio { get; }

    /// <summary>The video players, advanced in phase 1 right after the posted work.</summary>
    public Media.Video.VideoRunner Video { get; }

    /// <summary>Render textures, copies between textures and the main camera.</summary>
    public Rendering.RenderService Rendering { get; }

    public SceneSystem Scenes { get; }

    /// <summary>The language on screen: the message catalogue labels translate their texts with, or none.</summary>
    public Locale.Language Language { get; }
    public AssetStore Assets { get; }
    public ComponentTypes ComponentTypes { get; }

    /// <summary>The mouse as this frame's input events left it (phase 1).</summary>
    public PointerState Pointer { get; }

    /// <summary>The input events of this frame, oldest first, as the backend delivered them in phase 1.</summary>
    public IReadOnlyList<InputEvent> InputEvents => _inputEvents;

    private readonly List<InputEvent> _inputEvents = new(32);

    /// <summary>Phase 1: takes the events since the last frame from the backend, then a request to close the window.</summary>
    internal void ReadInput()
    {
        _inputEvents.Clear();
        Platform.Input.ReadEvents(_inputEvents);
        Pointer.Capture(_inputEvents);
        if (Platform.Window.TakeCloseRequest()) CloseRequested();
    }

    /// <summary>
    /// Called in phase 1 of the frame after the user asked to close the window (its close button,
    /// the window manager's close key), through the guarded call, in place of quitting: an app that
    /// asks first sets it and calls <see cref="Quit"/> itself once it may. Null (the default): the
    /// request quits. Should the handler fail, the request quits all the same, so a broken handler
    /// never keeps a window that cannot be closed.
    /// </summary>
    public Action? CloseRequestHandler { get; set; }

    /// <summary>True once <see cref="Quit"/> has been called: whatever runs the frames stops after the frame it is in.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the run: the loop that drives the world stops after this frame, and the scenes unload as the world is disposed.</summary>
    public void Quit()
    {
        if (!QuitRequested) Log.Info("quitting");
        QuitRequested = true;
    }

    private void CloseRequested()
    {
        if (CloseRequestHandler is not { } handler)
        {
            Log.Info("close requested");
            Quit();
            return;
        }
        Log.Info("close requested: asked first");
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Quit();
            ReportError("the close request's handler failed, so the window closes", e);
        }
    }

    /// <summary>Sends the frame's pointer and key events to the objects under the pointer in phase 4.</summary>
    internal PointerRouter PointerInput { get; }

    /// <summary>The object that takes the keyboard (a text input that was tapped or focused), if any.</summary>
    public SceneObject? SelectedObject => PointerInput.Selected;

    /// <summary>Makes an object the selected one (null: none); the old and new selection are told.</summary>
    public void Select(SceneObject? obj) => PointerInput.Select(obj);

    /// <summary>
    /// True from a key press (phase 4) until the next press of a pointer: the keyboard is how the
    /// user gets about, so a screen that a key opened can show its highlight at once.
    /// </summary>
    public bool KeyboardInUse => PointerInput.KeyboardInUse;

    /// <summary>The object the keyboard's highlight stands on (see <see cref="Highlight"/>), if any.</summary>
    public SceneObject? Highlighted => PointerInput.Highlighted;

    /// <summary>
    /// Puts the keyboard's highlight on an object (null: nowhere): the object hears a pointer enter
    /// and the one it left an exit, as from a hover, so it shows what a hover shows. A press of a
    /// pointer takes the highlight away. Call it on the main thread, from a key handler or a hook.
    /// </summary>
    public void Highlight(SceneObject? obj) => PointerInput.Highlight(obj);

    /// <summary>
    /// Taps an object at once, as a press and release on it would: its down, up and click reach the
    /// handlers a real press there finds. For a key that stands for a tap (Enter on the card in front).
    /// </summary>
    public void Tap(SceneObject obj) => PointerInput.Tap(obj);

    /// <summary>Lays out and draws the canvases of the loaded scenes in phase 8.</summary>
    public UiRenderer Ui { get; }

    /// <summary>Decides at the end of phase 8 whether the frame is presented.</summary>
    internal FramePresenter Presenter { get; } = new();

    /// <summary>Makes the loaded scenes' textures ahead of their first draw, at the end of each frame.</summary>
    internal Assets.TextureWarmUp TextureWarmUp { get; } = new();

    /// <summary>
    /// The frame being run (or, once its phase 8 is over, the next one) is presented even if it draws
    /// what the screen already shows. Frames are otherwise presented only when their drawing changed,
    /// when the backend asks, or once a second.
    /// </summary>
    public void RequestRedraw() => Presenter.RequestRedraw();

    /// <summary>How long frames take on the main thread.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Random numbers for behaviours; tests may swap in scripted draws.</summary>
    public IRandomNumbers Random { get; set; }

    /// <summary>What the screen shows where no canvas draws.</summary>
    public Color ClearColor { get; set; } = new(255, 255, 255);

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Hands work to the main thread from any thread (a decoder's frame, a finished read). It runs in
    /// phase 1 of the next frame, after the input and the clock, in the order posted, each piece
    /// through the guarded call.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _posted.Enqueue(work);
    }

    /// <summary>Phase 1: what other threads posted, in order; work posted meanwhile waits for the next frame.</summary>
    internal void RunPosted()
    {
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                ReportError("work posted to the main thread failed", e);
            }
        }
    }

    /// <summary>
    /// Unloads every scene, so the disable and destroy hooks of everything in them run (players
    /// stop their child processes there), then forgets posted work. Call it once, at exit, on the
    /// main thread, before the platform goes.
    /// </summary>
    public void Dispose()
    {
        Scenes.UnloadAll();
        _posted.Clear();
    }

    /// <summary>Runs one frame: every phase, in order (see <see cref="FrameDriver"/>).</summary>
    public void RunFrame(float realDeltaSeconds) => _driver.RunFrame(realDeltaSeconds);

    /// <summary>Creates an empty scene object in the parent's scene, or at the root of the given scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool ui = false, Scene? scene = null)
    {
        var target = parent?.Scene ?? scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException($"No scene is loaded to hold '{name}'.");
        var obj = new SceneObject(this, target, name, ui);
        if (parent is null)
        {
            target.RootList.Add(obj);
            obj.RefreshActiveDormant();
        }
        else
        {
            parent.AddChildDirect(obj);
            obj.RefreshActiveDormant();
        }
        return obj;
    }

    /// <summary>An object that belongs to the scene but to no parent and no root list yet.</summary>
    internal SceneObject CreateDetached(string name, bool ui, Scene scene) => new(this, scene, name, ui);

    /// <summary>
    /// Creates a copy of a template under the parent (or at the root of the active scene). Its
    /// behaviours' creation and enable hooks run inside this call.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException($"No scene is loaded to hold a copy of '{template.Path}'.");
        // Built apart and attached only when complete: a copy that fails shows nothing.
        var root = SceneBuilder.BuildDetached(this, scene, template.Root, template.Path);
        if (parent is null) scene.RootList.Add(root);
        else parent.AddChildDirect(root);
        root.RefreshActiveDormant();
        Lifecycle.AwakenTree(root);
        return root;
    }

    /// <summary>The first component of the type in the loaded scenes, active objects only.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first active scene object with the name in the loaded scenes, searched depth first.</summary>
    public SceneObject? FindObjectByName(string name)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                if (FindNamed(root, name) is { } found) return found;
        return null;
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (FindNamed(child, name) is { } found) return found;
        return null;
    }

    /// <summary>Every component of the type in the loaded scenes, active objects only.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                root.CollectInChildren(found, includeInactive: false);
        return found;
    }

    /// <summary>
    /// Destroys a scene object (with its subtree) or a component in phase 7 of this frame, so the
    /// update loop never sees a list change under it.
    /// </summary>
    public void Destroy(EngineObject obj)
    {
        if (!obj.Exists || !_pendingSet.Add(obj)) return;
        _pendingDestroy.Add(obj);
    }

    /// <summary>
    /// Whether the component, its object or one of that object's ancestors waits to be destroyed in
    /// this frame's phase 7: it still exists, but what it would start now would outlive it.
    /// </summary>
    internal bool IsBeingDestroyed(Component component)
    {
        if (_pendingSet.Count == 0) return false;
        if (_pendingSet.Contains(component)) return true;
        for (var obj = component.SceneObject; obj is not null; obj = obj.Parent)
            if (_pendingSet.Contains(obj)) return true;
        return false;
    }

    /// <summary>Destroys now: disable and destroy hooks run inside the call.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: Lifecycle.DestroyObject(so); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.MarkDestroyed(); break;
        }
    }

    internal void ApplyPendingDestruction()
    {
        if (_pendingDestroy.Count == 0) return;
        // Hooks that run here may destroy more; those go in this same pass. Destroyed objects leave
        // their sibling lists in one sweep per list at the end, not one search per object.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            if (_pendingDestroy[i] is SceneObject obj)
            {
                if (!obj.Exists) continue;
                if (obj.Parent is { } parent) _sweepParents.Add(parent);
                else _sweepScenes.Add(obj.Scene);
                Lifecycle.DestroyObject(obj, detach: false);
            }
            else
            {
                DestroyImmediate(_pendingDestroy[i]);
            }
        }
        foreach (var parent in _sweepParents) parent.SweepDestroyedChildren();
        foreach (var scene in _sweepScenes) scene.SweepDestroyedRoots();
        _sweepParents.Clear();
        _sweepScenes.Clear();
        _pendingDestroy.Clear();
        _pendingSet.Clear();
    }

    internal void CallHook(Behaviour behaviour, Hook hook)
    {
        try
        {
            behaviour.Call(hook);
        }
        catch (Exception e)
        {
            ReportError($"{behaviour.GetType().Name} on '{behaviour.SceneObject.Name}' failed in its {hook} hook", e);
        }
    }

    /// <summary>A failure in app code: logged (the app keeps running), or rethrown when tests ask.</summary>
    internal void ReportError(string what, Exception e)
    {
        if (Settings.RethrowErrors)
            throw new BehaviourException($"{what}: {e.Message}", e);
        Log.Error($"{what}: {e}");
    }
}
