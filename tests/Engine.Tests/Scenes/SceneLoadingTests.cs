/*
 * Checks how a world loads and unloads scenes, and which scenes stay loaded when a load fails.
 * Each test writes the scene files through Content, builds a TestHost on that folder and begins
 * with scene A loaded. Load only starts the work, so frames must be stepped before the handle and
 * LoadedSceneNames show the outcome. A name without a file is the exception: it is reported inside
 * the call.
 */
using Engine.Headless;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// Two of these files fail at different stages. Broken names an unknown component type and is
    /// refused as a file that cannot be read, while Unbuildable can be read and is refused for its
    /// tag when the scene is built.
    /// </summary>
    private static ContentFolder Content() => new ContentFolder()
        .With("A.scene.yaml", "objects:\n  - name: InA\n")
        .With("B.scene.yaml", "objects:\n  - name: InB\n")
        .With("Target.scene.yaml", "objects:\n  - name: InTarget\n    components:\n      - Probe\n")
        .With("Broken.scene.yaml", "objects:\n  - name: X\n    components:\n      - Nonesuch\n")
        .With("Unbuildable.scene.yaml", "objects:\n  - name: X\n    tag: Nonesuch\n");

    [Fact]
    public void A_closed_gate_holds_the_scene_back_and_completion_is_raised_once_after_creation()
    {
        using var content = Content();
        var host = new TestHost(content.Root, [typeof(Probe).Assembly]);
        host.LoadScene("A");
        host.World.Scenes.Load("B", LoadSceneMode.Additive);
        host.Step(2);
        Assert.Equal(["A", "B"], host.LoadedSceneNames);

        var journal = Probe.Journal = new List<string>();
        var handle = host.World.Scenes.Load("Target", LoadSceneMode.Single)!;
        // The gate has to be closed before the first step, or the load could finish in the frames
        // that follow.
        handle.AllowActivation = false;
        var completions = 0;
        handle.Completed += h =>
        {
            completions++;
            journal.Add("completed");
            Assert.Same(h.Scene, host.World.Scenes.Get("Target"));
        };

        host.Step(10);
        Assert.Equal(["A", "B"], host.LoadedSceneNames);
        Assert.False(handle.IsDone);

        handle.AllowActivation = true;
        host.Step(3);

        Assert.Equal(["Target"], host.LoadedSceneNames);
        Assert.Equal(1, completions);
        // Only the first three entries are compared, so whatever Probe writes after completion
        // does not matter here. The order shows that Completed is raised after the new scene's
        // objects are created and enabled.
        Assert.Equal(["InTarget:create", "InTarget:enable", "completed"], journal.Take(3));
    }

    [Fact]
    public void An_unknown_or_broken_scene_leaves_the_loaded_scenes_as_they_are()
    {
        using var content = Content();
        var host = new TestHost(content.Root, [typeof(Probe).Assembly]);
        host.LoadScene("A");

        Assert.Null(host.World.Scenes.Load("Nowhere"));
        var broken = host.World.Scenes.Load("Broken")!;
        host.Step(2);

        Assert.True(broken.IsDone);
        Assert.NotNull(broken.Error);
        Assert.Equal(["A"], host.LoadedSceneNames);
        // This is a substring check, so the list may go on after Target, for instance with
        // Unbuildable.
        Assert.Contains(host.World.Log.Errors, e => e.Contains("'Nowhere'") && e.Contains("known scenes: A, B, Broken, Target"));
    }

    [Theory]
    [InlineData("a name no file has is told inside the call", "Nowhere", true, "there is no scene file")]
    [InlineData("a file that cannot be read is told in the next frame", "Broken", false, "Broken.scene.yaml:4:")]
    [InlineData("a scene that cannot be built is told in the next frame", "Unbuildable", false, "Unbuildable.scene.yaml:2: tag 'Nonesuch'")]
    public void A_scene_that_cannot_be_loaded_is_told_to_failure_listeners_with_why(string why, string name, bool atOnce, string reason)
    {
        using var content = Content();
        var host = new TestHost(content.Root, [typeof(Probe).Assembly]);
        host.LoadScene("A");
        var told = new List<(string Name, string Reason)>();
        host.World.Scenes.LoadFailed += (scene, error) => told.Add((scene, error.Message));

        host.World.Scenes.Load(name);
        Assert.True(told.Count == (atOnce ? 1 : 0), why);
        host.Step(2);

        var (scene, message) = Assert.Single(told);
        Assert.Equal(name, scene);
        Assert.Contains(reason, message);
        Assert.Equal(["A"], host.LoadedSceneNames);
    }

    [Fact]
    public void Unloading_by_name_destroys_that_scene_only()
    {
        using var content = Content();
        var host = new TestHost(content.Root, [typeof(Probe).Assembly]);
        host.LoadScene("A");
        host.World.Scenes.Load("B", LoadSceneMode.Additive);
        host.Step(2);
        // The object is fetched before the unload, so its Exists can still be asked once its scene
        // is gone.
        var inB = host.Find("InB")!;

        host.World.Scenes.Unload("B");
        host.RunFrame();

        Assert.Equal(["A"], host.LoadedSceneNames);
        Assert.False(inB.Exists);
    }
}
