using Engine.Objects;
using Engine.Scenes;

namespace App;

/// <summary>
/// Names one scene and loads, adds or unloads it. Every scene change outside the start-up path goes
/// through one of these. Each operation starts the engine's work and returns at once.
/// </summary>
public class ScenePicker : Behaviour
{
    /// <summary>The scene this picker loads or unloads; set in the scene file.</summary>
    public string? scene;

    /// <summary>Loads the scene with single loading: it replaces every loaded scene when it becomes active.</summary>
    public void ChangeScene() => ChangeScene(LoadSceneMode.Single);

    /// <summary>Loads the scene with the given mode and returns the load handle (null for an unknown scene).</summary>
    public LoadHandle? ChangeScene(LoadSceneMode loadSceneMode) => World.Scenes.Load(scene, loadSceneMode);

    /// <summary>Adds the scene beside the loaded ones.</summary>
    public void LoadAdditiveScene() => World.Scenes.Load(scene, LoadSceneMode.Additive);

    /// <summary>Unloads the scene.</summary>
    public void UnloadScene() => World.Scenes.Unload(scene);
}
