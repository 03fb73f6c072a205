using Engine.Objects;
using Engine.Scenes;

namespace App;

/// <summary>
/// The entry scene's start-up: hands the first content scene's name to the loader, then adds the
/// loader scene. The entry scene stays loaded under it until the content scene replaces both.
/// </summary>
[Requires(typeof(ScenePicker))]
public sealed class StartupLauncher : Behaviour
{
    protected override void OnCreate()
    {
        // The hand-off is written before the loader is asked for, so the loader reads this name.
        LoadingProgressBar.scene = GetComponent<ScenePicker>()!.scene;
        World.Scenes.Load(LoadingProgressBar.LoaderScene, LoadSceneMode.Additive);
    }
}
