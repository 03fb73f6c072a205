using App;
using Engine;
using Engine.Scenes;

namespace Playwheel;

/// <summary>
/// Keeps a scene that cannot be loaded from leaving a dead screen. When the first scene (the entry,
/// or the one --scene names) fails, the loader is opened with it as its target, and the loader says
/// on screen that it cannot be opened, as it does for any target of its own. When the loader itself
/// fails, <see cref="MessageScreen"/> says the same without any file. Later failures leave the
/// scenes that are showing, as the engine does; every failure is remembered for the exit code.
/// </summary>
internal sealed class SceneFailureWatch
{
    private readonly World _world;
    private readonly string _firstScene;
    private string? _toldByLoader;
    private bool _messageShown;

    /// <summary>Starts watching; create it before the first scene is asked for.</summary>
    public SceneFailureWatch(World world, string firstScene)
    {
        _world = world;
        _firstScene = firstScene;
        world.Scenes.LoadFailed += OnLoadFailed;
    }

    /// <summary>True once any scene could not be loaded (its reason is on standard error).</summary>
    public bool AnyFailed { get; private set; }

    // Called inside a load for an unknown name and in phase 2 otherwise: both are main-thread moments
    // in which the engine lets scenes be asked for and objects be made.
    private void OnLoadFailed(string scene, Exception error)
    {
        AnyFailed = true;
        if (_messageShown) return;
        if (scene == LoadingProgressBar.LoaderScene)
        {
            _messageShown = true;
            MessageScreen.Show(_world, LoadingProgressBar.FailureFormat, _toldByLoader ?? scene);
        }
        else if (scene == _firstScene && _toldByLoader is null)
        {
            // Once only: the loader tries its target again, and that second failure is its to tell.
            _toldByLoader = scene;
            LoadingProgressBar.scene = scene;
            _world.Scenes.Load(LoadingProgressBar.LoaderScene, LoadSceneMode.Single);
        }
    }
}
