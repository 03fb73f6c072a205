using Engine.Serialization;

namespace Engine.Scenes;

/// <summary>
/// Loads and unloads scenes. A load reads its file and assets off the main thread; in phase 2 of a
/// later frame, once read and with its gate open, the scene becomes active on the main thread.
/// </summary>
public sealed class SceneSystem
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<PendingLoad> _pending = new();
    private readonly List<string> _pendingUnloads = new();
    private bool _unloadedSinceCollection;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Scene, Exception Error)> _readListenerFailures = new();
    private Scene? _activeScene;

    internal SceneSystem(World world)
    {
        _world = world;
        Registry = SceneRegistry.Scan(world.Assets.ContentRoot);
    }

    public SceneRegistry Registry { get; }

    /// <summary>The loaded scenes, in the order they became active.</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene that objects made in code go to: the last one loaded with single loading.</summary>
    public Scene? ActiveScene => _activeScene is { IsLoaded: true } ? _activeScene : _loaded.FirstOrDefault();

    /// <summary>Raised on the main thread in phase 2, when a scene's objects have been created and enabled.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>
    /// Raised on the main thread when a scene cannot be loaded, with its name and why: inside
    /// <see cref="Load"/> for a name no scene file has, in phase 2 for a file that cannot be read or
    /// built. The scenes that were loaded stay; a listener decides whether the screen needs more.
    /// </summary>
    public event Action<string, Exception>? LoadFailed;

    /// <summary>
    /// Raised on the loading thread as soon as a scene's file and its assets have been read, with the
    /// scene's name; handlers must be safe to run off the main thread. (Start-up timing listens.)
    /// </summary>
    public event Action<string>? SceneRead;

    /// <summary>Raised on the main thread when a load's activation gate opens, with the scene's name.</summary>
    public event Action<string>? GateOpened;

    /// <summary>
    /// Starts loading a scene by name and returns its handle at once. An unknown name is reported
    /// in the log and gives no handle.
    /// </summary>
    public LoadHandle? Load(string? name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (name is null || !Registry.TryGetFile(name, out var file))
        {
            var problem = $"scene '{name}' cannot be loaded: there is no scene file of that name " +
                          $"(known scenes: {string.Join(", ", Registry.Names.Order(StringComparer.Ordinal))})";
            _world.Log.Error(problem);
            TellFailure(name ?? "", new FileNotFoundException(problem));
            return null;
        }
        var handle = new LoadHandle(_world, name, mode);
        _pending.Add(new PendingLoad(handle, file, Read(name, file)));
        _world.Log.Info($"scene loading: {name} ({mode})");
        return handle;
    }

    /// <summary>Starts unloading a loaded scene by name; it goes in phase 2 of the next frame.</summary>
    public void Unload(string? name)
    {
        if (name is null || !_loaded.Exists(s => s.Name == name))
        {
            _world.Log.Error($"scene '{name}' cannot be unloaded: it is not loaded");
            return;
        }
        _pendingUnloads.Add(name);
    }

    /// <summary>A loaded scene by name, or null.</summary>
    public Scene? Get(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Creates an empty, active scene for objects made in code (tests, tools, a screen that needs no file).</summary>
    public Scene CreateEmpty(string name)
    {
        var scene = new Scene(_world, name, null) { IsLoaded = true };
        _loaded.Add(scene);
        _activeScene ??= scene;
        return scene;
    }

    private Task<SceneDocument> Read(string name, string file)
    {
        var types = _world.ComponentTypes;
        var assets = _world.Assets;
        SceneDocument ReadAndTell()
        {
            var document = SceneFileReader.ReadScene(file, assets, types);
            try
            {
                SceneRead?.Invoke(name);
            }
            catch (Exception e)
            {
                // The log belongs to the main thread: the failure is reported there, in phase 2.
                _readListenerFailures.Enqueue((name, e));
            }
            return document;
        }
        if (_world.Settings.LoadInBackground)
            return Task.Run(ReadAndTell);
        try
        {
            return Task.FromResult(ReadAndTell());
        }
        catch (Exception e)
        {
            return Task.FromException<SceneDocument>(e);
        }
    }

    internal void TellGateOpened(LoadHandle handle)
    {
        try
        {
            GateOpened?.Invoke(handle.SceneName);
        }
        catch (Exception e)
        {
            _world.ReportError($"a listener of the opening of the gate of '{handle.SceneName}' failed", e);
        }
    }

    /// <summary>Phase 2: unloads what was asked, then activates loads that are read and let through, in order.</summary>
    internal void ActivateReady()
    {
        while (_readListenerFailures.TryDequeue(out var failure))
            _world.ReportError($"a listener of the reading of '{failure.Scene}' failed", failure.Error);

        foreach (var name in _pendingUnloads)
            if (Get(name) is { } scene) UnloadNow(scene, activating: null);
        _pendingUnloads.Clear();

        while (_pending.Count > 0)
        {
            var load = _pending[0];
            if (!load.Reading.IsCompleted) return;
            if (load.Reading.IsFaulted)
            {
                _pending.RemoveAt(0);
                var error = load.Reading.Exception!.GetBaseException();
                _world.Log.Error($"scene '{load.Handle.SceneName}' could not be loaded: {error.Message}");
                load.Handle.Fail(error);
                TellFailure(load.Handle.SceneName, error);
                continue;
            }
            // A closed gate holds back this load and every load requested after it.
            if (!load.Handle.AllowActivation) return;
            _pending.RemoveAt(0);
            Activate(load);
        }
    }

    private void Activate(PendingLoad load)
    {
        var document = load.Reading.Result;
        var scene = new Scene(_world, load.Handle.SceneName, load.File) { Sprites = document.Sprites, ReadLater = document.ReadLater };
        try
        {
            SceneBuilder.BuildScene(_world, scene, document);
        }
        catch (Exception e)
        {
            foreach (var root in scene.RootList.ToArray()) _world.Lifecycle.DestroyObject(root, detach: false);
            scene.RootList.Clear();
            _world.Log.Error($"scene '{scene.Name}' could not be built: {e.Message}");
            load.Handle.Fail(e);
            TellFailure(scene.Name, e);
            return;
        }
        // The scene is built before the others go, so a broken scene never leaves an empty screen.
        if (load.Handle.Mode == LoadSceneMode.Single)
            foreach (var old in _loaded.ToArray()) UnloadNow(old, activating: scene);
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (load.Handle.Mode == LoadSceneMode.Single || _activeScene is not { IsLoaded: true }) _activeScene = scene;
        foreach (var root in scene.RootList.ToArray())
            _world.Lifecycle.AwakenTree(root);
        _world.TextureWarmUp.Add(scene);
        if (scene.ReadLater.Count > 0) _readAfterShown.Add(scene);
        _world.Log.Info($"scene active: {scene.Name}");
        try
        {
            SceneActivated?.Invoke(scene);
        }
        catch (Exception e)
        {
            _world.ReportError($"a listener of the activation of '{scene.Name}' failed", e);
        }
        load.Handle.Complete(scene);
    }

    private void TellFailure(string name, Exception error)
    {
        try
        {
            LoadFailed?.Invoke(name, error);
        }
        catch (Exception e)
        {
            _world.ReportError($"a listener of the failed load of '{name}' failed", e);
        }
    }

    /// <summary>Unloads every loaded scene now, last loaded first, running their hooks inside the call.</summary>
    internal void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
            if (i < _loaded.Count) UnloadNow(_loaded[i], activating: null);
    }

    private void UnloadNow(Scene scene, Scene? activating)
    {
        foreach (var root in scene.RootList.ToArray()) _world.Lifecycle.DestroyObject(root, detach: false);
        scene.RootList.Clear();
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        _world.TextureWarmUp.Remove(scene);
        _readAfterShown.Remove(scene);
        scene.LaterReading?.Cancel();
        ReleasePictures(scene, activating);
        _unloadedSinceCollection = true;
        _world.Log.Info($"scene unloaded: {scene.Name}");
    }

    /// <summary>
    /// Lets go of the unloaded scene's pictures that no other scene names: not the loaded ones, not
    /// the one becoming active, not the loads already read. Otherwise every scene ever shown would
    /// keep its textures for the rest of the run.
    /// </summary>
    private void ReleasePictures(Scene unloaded, Scene? activating)
    {
        if (unloaded.Sprites.Count == 0) return;
        var kept = new HashSet<Assets.Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var scene in _loaded) kept.UnionWith(scene.Sprites);
        if (activating is not null) kept.UnionWith(activating.Sprites);
        foreach (var load in _pending)
            if (load.Reading.IsCompletedSuccessfully) kept.UnionWith(load.Reading.Result.Sprites);
        var released = new HashSet<Assets.Sprite>(unloaded.Sprites.Where(s => !kept.Contains(s)), ReferenceEqualityComparer.Instance);
        _world.Assets.Release(released);
    }

    /// <summary>
    /// End of frame: after a frame that unloaded a scene, a full, blocking, compacting collection
    /// that also gives the freed memory back to the system (5 to 15 ms, in a frame that already
    /// builds a scene). A scene's pictures are read into large arrays that only a full collection
    /// reclaims, and the runtime rarely makes one by itself, so without it every visit to a scene
    /// of big pictures left its arrays behind and the process grew by a hundred megabytes a visit
    /// until one came; and a collection that only frees keeps the emptied memory for later, some
    /// 40 MB after the drag-and-drop game, which the main menu then carried.
    /// </summary>
    internal void CollectAfterUnload()
    {
        if (!_unloadedSinceCollection) return;
        _unloadedSinceCollection = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// End of phase 8, once the frame that shows the scenes activated in it has been drawn: the
    /// pictures they name only for later (see <see cref="Serialization.SceneDocument.ReadLater"/>) are
    /// read off the main thread, so the scene's first frames keep it, by a few readers at once, so no
    /// more than a few pictures' decodings are in memory together; the longest files first, since
    /// the slowest to read (a drawing's outline, some 150 ms) would otherwise come last and a card
    /// tapped meanwhile would wait for all of it. Each picture's textures are made ahead as soon as it
    /// is read. Something that needs one sooner reads it itself, or waits for a reader that has
    /// begun it (see <see cref="Assets.Sprite"/>). An unloaded scene's reading stops at the next picture.
    /// </summary>
    internal void ReadLaterPictures()
    {
        if (_readAfterShown.Count == 0) return;
        foreach (var scene in _readAfterShown)
        {
            var reading = scene.LaterReading = new CancellationTokenSource();
            var (world, pictures, stop) = (_world, scene.ReadLater, reading.Token);
            var queue = new System.Collections.Concurrent.ConcurrentQueue<Assets.Sprite>(pictures.OrderByDescending(p => p.FileLength));
            for (var i = 0; i < Math.Min(LaterReaders, queue.Count); i++) Task.Run(ReadQueued, stop);

            void ReadQueued()
            {
                while (!stop.IsCancellationRequested && queue.TryDequeue(out var sprite))
                {
                    try
                    {
                        sprite.ReadNow();
                    }
                    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                    {
                        world.Log.Error($"scene '{scene.Name}': a picture it reads after it is on view could not be read: {e.Message}");
                    }
                    var read = sprite;
                    world.Post(() =>
                    {
                        if (scene.IsLoaded) world.TextureWarmUp.Add(scene, [read]);
                    });
                }
            }
        }
        _readAfterShown.Clear();
    }

    private readonly List<Scene> _readAfterShown = new();

    /// <summary>How many of a scene's later pictures are read at once: enough that an outline is begun at once, few enough to keep memory low.</summary>
    private const int LaterReaders = 4;

    private sealed record PendingLoad(LoadHandle Handle, string File, Task<SceneDocument> Reading);
}
