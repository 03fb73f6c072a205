/*
 * Drives the start of the app in a headless host: entry scene, loader scene with its progress bar,
 * then the main menu. Whoever starts the loader puts the target's name in the static
 * LoadingProgressBar.scene; the loader fills its bar by random draws and opens the activation gate
 * of the load once the bar is full. Some tests run the shipped scenes, others a lone loader from
 * StartLoader with scripted draws, so that the frame count is exact. The static target is why
 * these tests must not run beside others that set it.
 */
using App;
using Engine.Headless;
using Engine.Objects;
using Engine.Scenes;
using Engine.Ui;

namespace App.Tests.Startup;

/// <summary>Serial: the loader's hand-off is one static field for the whole process.</summary>
[Collection(nameof(LoaderHandOff))]
public class StartupTests
{
    [Fact]
    public void The_entry_scene_hands_over_to_the_loader_and_the_main_menu_replaces_both()
    {
        var log = new StringWriter();
        var host = new TestHost(AppContext.BaseDirectory, [AppManifest.Assembly], tags: AppManifest.Tags, diagnostics: log);

        host.LoadScene(AppManifest.EntryScene);
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Inicio", "LoadingProgressBar"]), 10, "the loader");
        // The bar has to be fetched while the loader scene is loaded: once the menu replaces it,
        // Find could no longer reach it, yet its last values and Exists are still checked through
        // this reference.
        var bar = host.Find("Canvas/Barra")!.GetComponent<ProgressBar>()!;
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu Principal"]), 400, "the main menu");

        Assert.Equal("Menu Principal", LoadingProgressBar.scene);
        Assert.Equal(bar.MaxValue, bar.Value);
        Assert.False(bar.Exists);
        var active = log.ToString().Split('\n').Where(l => l.StartsWith("scene active: ")).ToList();
        // Comparing the whole list shows the order as well as that no scene became active twice.
        Assert.Equal(["scene active: Inicio", "scene active: LoadingProgressBar", "scene active: Menu Principal"], active);
    }

    [Fact]
    public void The_entry_scene_paints_the_whole_window_in_the_colour_the_window_opens_with()
    {
        // The window shows AppManifest.EntryColor from its first moment; the entry scene must not change it.
        var host = new TestHost(AppContext.BaseDirectory, [AppManifest.Assembly], tags: AppManifest.Tags);
        host.World.Scenes.Load(AppManifest.EntryScene);
        // A single frame runs, because the entry scene soon hands over to the loader and Get must
        // still find it.
        host.RunFrame();
        var entry = host.World.Scenes.Get(AppManifest.EntryScene)!;

        // Inactive objects are included, so an image or label that is hidden at first cannot
        // escape the check.
        var images = entry.RootObjects.SelectMany(r => r.GetComponentsInChildren<Image>(includeInactive: true)).ToList();
        Assert.Empty(entry.RootObjects.SelectMany(r => r.GetComponentsInChildren<Label>(includeInactive: true)));
        // Assert.All passes on an empty list, so this line keeps the colour check from passing
        // without any image.
        Assert.NotEmpty(images);
        Assert.All(images, i => Assert.Equal((null, AppManifest.EntryColor), (i.Sprite, i.Color)));
        // At least one image must cover the window of 1334 by 750 from the origin; the right
        // colour on a smaller image would leave the rest uncovered.
        Assert.Contains(images, i => i.SceneObject.Rect!.ComputedRect is { X: <= 0, Y: <= 0, XMax: >= 1334, YMax: >= 750 });
    }

    /// <summary>
    /// The bar's maximum is 7 and one wait lasts 5 frames, after which one draw is added. From 6,
    /// draws of 0, 0 and 1 need three waits, so 15 frames; from 6.5, a draw of 1 would give 7.5 and
    /// is clamped to 7 after 5.
    /// </summary>
    [Theory]
    [InlineData("a full bar opens the gate after the first wait", 7f, new[] { 0.5f }, 5)]
    [InlineData("a draw of exactly 0 leaves the bar unchanged", 6f, new[] { 0f, 0f, 1f }, 15)]
    [InlineData("just below the maximum is not full", 6f, new[] { 0.9999f, 0.5f }, 10)]
    [InlineData("a draw that passes the maximum is clamped onto it", 6.5f, new[] { 1f }, 5)]
    public void The_loader_opens_the_gate_in_the_step_that_fills_the_bar(string name, float start, float[] draws, int framesToOpen)
    {
        var (host, loader, bar) = StartLoader(start, draws);
        // StepUntil returns the number of frames it took, and gives up after 40.
        var opened = host.StepUntil(() => loader.operation!.AllowActivation, 40, name);

        Assert.Equal(framesToOpen, opened);
        Assert.Equal(7f, bar.Value);
    }

    [Fact]
    public void A_draw_of_zero_is_a_step_without_progress()
    {
        var (host, _, bar) = StartLoader(2f, [0f, 0.25f]);

        // The first wait ends with a draw of 0 and the second with 0.25, so a zero draw uses up a
        // full wait of 5 frames.
        host.Step(5);
        Assert.Equal(2f, bar.Value);
        host.Step(5);
        Assert.Equal(2.25f, bar.Value);
    }

    [Fact]
    public void After_the_gate_opens_further_steps_keep_the_bar_full()
    {
        // A load asked for earlier with its gate closed holds the target back, so the loader stays.
        var (host, loader, bar) = StartLoader(7f, [1f], blocked: true);
        // Twenty frames are four waits, so the loader passes several more steps after the one that
        // opened the gate; the bar must stay at 7 and the gate open.
        host.Step(20);
        Assert.Equal(7f, bar.Value);
        Assert.True(loader.operation!.AllowActivation);
    }

    [Fact]
    public void A_target_that_does_not_exist_is_told_on_screen_instead_of_filling_forever()
    {
        var host = AppHost.Create(rethrowErrors: false);
        // The name must be set before the loader scene is loaded, since the loader reads it from
        // the static field.
        LoadingProgressBar.scene = "Nowhere";
        host.LoadScene(LoadingProgressBar.LoaderScene);
        host.Step(10);

        var message = host.Find("Canvas/Mensagem")!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Contains("Nowhere", message.GetComponent<Label>()!.Text);
        Assert.False(host.Find("Canvas/Barra")!.ActiveInHierarchy);
        // An active label with the right text could still go undrawn, so the draws themselves are
        // searched for the name.
        Assert.Contains(host.Platform.Graphics.Draws, d => d.Text is { } t && t.Contains("Nowhere"));
    }

    [Fact]
    public void Both_forms_of_change_scene_load_with_single_loading_and_only_one_returns_the_handle()
    {
        var host = AppHost.Create();
        host.LoadScene("Menu Principal");
        // The picker lives in the scene that the single load replaces, so it goes with it.
        var picker = host.World.CreateObject("Picker").AddComponent<ScenePicker>();
        picker.scene = "Menu Principal";

        var handle = picker.ChangeScene(LoadSceneMode.Single)!;
        host.StepUntil(() => handle.IsDone, 10);
        // A second picker is needed because the first was destroyed with its scene. This time the
        // form without a handle is called, so the test steps 3 frames instead of waiting on
        // IsDone.
        picker = host.World.CreateObject("Picker").AddComponent<ScenePicker>();
        picker.scene = "Menu Principal";
        picker.ChangeScene();
        host.Step(3);

        Assert.Equal(LoadSceneMode.Single, handle.Mode);
        Assert.Equal(["Menu Principal"], host.LoadedSceneNames);
        Assert.False(picker.Exists);
    }

    /// <summary>A loader on its own, with a bar at the given value and scripted draws; its target is the main menu.</summary>
    private static (TestHost, LoadingProgressBar, ProgressBar) StartLoader(float start, float[] draws, bool blocked = false)
    {
        var host = AppHost.Create();
        host.World.Random = new ScriptedRandom(draws);
        var scene = host.CreateScene("Loader");
        var obj = scene.CreateObject("Barra", ui: true);
        // Kept inactive while it is put together, so the loader does not start before the bar's
        // values and the target are set.
        obj.SetActive(false);
        var bar = obj.AddComponent<ProgressBar>();
        bar.MaxValue = 7;
        bar.Value = start;
        var loader = obj.AddComponent<LoadingProgressBar>();
        LoadingProgressBar.scene = "Menu Principal";
        // This load must be asked for before the loader makes its own: with its gate closed, it
        // holds back the later one, and the main menu cannot replace the loader.
        if (blocked) host.World.Scenes.Load("Inicio", LoadSceneMode.Additive)!.AllowActivation = false;
        obj.SetActive(true);
        // Runs one frame so that the loader starts and asks for its load; the tests read
        // loader.operation and count their frames from here.
        host.RunFrame(0);
        return (host, loader, bar);
    }
}

/// <summary>
/// Tests that set the app's static fields (the loader's target, the main menu's index, the one-shot
/// player's instance) or load shipped scenes that do, one at a time.
/// </summary>
[CollectionDefinition(nameof(LoaderHandOff), DisableParallelization = true)]
public sealed class LoaderHandOff;
