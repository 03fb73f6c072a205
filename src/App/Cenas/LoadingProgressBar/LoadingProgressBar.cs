using System.Collections;
using Engine.Locale;
using Engine.Objects;
using Engine.Routines;
using Engine.Scenes;
using Engine.Ui;

namespace App;

/// <summary>
/// The loader: loads the scene named by <see cref="scene"/> with its activation gate closed, adds a
/// random amount to the progress bar every 0.1 s and opens the gate once the bar is full. The bar is
/// paced by time alone. If the scene cannot be loaded, the loader says so on screen.
/// </summary>
[Requires(typeof(ProgressBar))]
public sealed class LoadingProgressBar : Behaviour
{
    /// <summary>The loader scene's own name, which whoever hands over loads additively.</summary>
    public const string LoaderScene = "LoadingProgressBar";

    /// <summary>The scene to open; written before the loader scene is loaded, never cleared.</summary>
    public static string? scene;

    /// <summary>The target scene's load, kept to open its gate.</summary>
    public LoadHandle? operation;

    /// <summary>The progress bar on this object, looked up when the loader starts.</summary>
    public ProgressBar? slider;

    /// <summary>Where to tell a parent that the scene could not be opened; hidden until then.</summary>
    public Label? message;

    protected override void OnStart()
    {
        slider = GetComponent<ProgressBar>();
        operation = World.Scenes.Load(scene, LoadSceneMode.Single);
        if (operation is null)
        {
            ShowFailure();
            return;
        }
        operation.AllowActivation = false;
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return new WaitForSeconds(0.1f);
        if (operation!.Error is not null)
        {
            ShowFailure();
            yield break;
        }
        slider!.Value = slider.Value + World.Random.Range(0.0f, 1.0f);
        // The bar clamps to its maximum, which is what lets this exact comparison come true.
        if (slider.Value == slider.MaxValue) operation.AllowActivation = true;
        StartRoutine(Load());
    }

    /// <summary>
    /// What a parent reads when a scene cannot be opened, {0} being the scene's name; the
    /// executable's own message screen says the same.
    /// </summary>
    [ShownText] public const string FailureFormat = "Não foi possível abrir \u201c{0}\u201d.\nFeche o app e abra de novo.";

    /// <summary>The failure text for a scene, as written.</summary>
    public static string FailureText(string? sceneName) => string.Format(System.Globalization.CultureInfo.InvariantCulture, FailureFormat, sceneName);

    private void ShowFailure()
    {
        if (message is null) return;
        message.SetText(FailureFormat, scene);
        message.SceneObject.SetActive(true);
        slider?.SceneObject.SetActive(false);
    }
}
