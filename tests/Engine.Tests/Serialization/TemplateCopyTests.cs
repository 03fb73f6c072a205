/*
 * Checks what instantiating a template leaves in a scene: a copy whose callbacks run in order and
 * whose references are bound, or nothing when building it fails. The copying tests write a small
 * content folder of YAML text, load the scene Main through a headless TestHost, load a template
 * and place it under Holder. Loading a template and making a copy are separate steps, so where a
 * test expects the exception says which of the two must reject the content. Callback order is read
 * from a list held in the static Probe.Journal, which must be set before the copy is made.
 */
using Engine.Assets;
using Engine.Headless;
using Engine.Objects;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class TemplateCopyTests
{
    [Fact]
    public void A_copy_that_fails_while_it_is_built_leaves_nothing_in_the_scene()
    {
        // The reference resolves only in a copy that has a Bar child; this one has none, so setting it fails.
        var content = new ContentFolder()
            .With("S/Main.scene.yaml", "objects:\n  - name: Holder\n")
            .With("T/Broken.template.yaml", """
                object:
                  name: Star
                  rect: {}
                  components:
                    - Image
                    - Engine.Tests.Serialization.SceneFileTests+Fields: { bar: !ref Star }
                  children:
                    - name: Ray
                      rect: {}
                      components: [ Image ]
                """);
        var host = new TestHost(content.Root, [typeof(TemplateCopyTests).Assembly]);
        var scene = host.LoadScene("Main");
        var template = host.World.Assets.Load<Template>("T/Broken.template.yaml", host.World.ComponentTypes);
        var holder = host.Find("Holder")!;

        // The template has already loaded above, outside this assertion, so it is building the
        // copy that must throw. A half-built copy could hang under Holder or beside it at the
        // root, so both places are checked, and Holder alone may remain.
        Assert.ThrowsAny<SceneFileException>(() => host.World.Instantiate(template, holder));
        Assert.Equal(0, holder.ChildCount);
        Assert.Single(scene.RootObjects);
        // The object checks above cannot see a graphic that is still registered for drawing, so a
        // frame is run and its draw list must be empty too.
        host.RunFrame();
        Assert.Empty(host.Platform.Graphics.Draws);
    }

    /// <summary>
    /// The stored numbers 1 to 4 follow the file from top to bottom, depth first: Star, Ray, Tip,
    /// Glow. Hidden sits between Tip and Glow without a number, because it is inactive and must be
    /// passed over when the copy wakes.
    /// </summary>
    private const string Tree = """
        object:
          name: Star
          components:
            - Probe: { storedNumber: 1 }
          children:
            - name: Ray
              components:
                - Probe: { storedNumber: 2 }
              children:
                - name: Tip
                  components:
                    - Probe: { storedNumber: 3 }
            - name: Hidden
              active: false
              components:
                - Probe
            - name: Glow
              components:
                - Probe: { storedNumber: 4 }
        """;

    public enum Made { BetweenFrames, InsideAnUpdate, UnderAnInactiveParent }

    /// <summary>
    /// The same journal is expected whichever way the copy is made, so the switch must end with the
    /// copy awake and not yet started. Each comparison is exact, which means that an extra entry
    /// fails the test just as a missing one does.
    /// </summary>
    [Theory]
    [InlineData(Made.BetweenFrames)]
    [InlineData(Made.InsideAnUpdate)]
    [InlineData(Made.UnderAnInactiveParent)]
    public void A_copy_s_behaviours_wake_parents_first_in_file_order_with_their_fields_set_and_start_in_the_next_frame(Made how)
    {
        using var content = new ContentFolder().With("S/Main.scene.yaml", "objects:\n  - name: Holder\n").With("T/Tree.template.yaml", Tree);
        var host = new TestHost(content.Root, [typeof(TemplateCopyTests).Assembly]);
        host.LoadScene("Main");
        var journal = Probe.Journal = new List<string>();
        var template = host.World.Assets.Load<Template>("T/Tree.template.yaml", host.World.ComponentTypes);
        var holder = host.Find("Holder")!;
        SceneObject? copy = null;
        switch (how)
        {
            case Made.BetweenFrames:
                copy = host.World.Instantiate(template, holder);
                break;
            case Made.InsideAnUpdate:
                // The maker is a Probe too. It is added while the journal is null, and the list is
                // put back before the copy is made, because entries from Holder would break the
                // exact comparison below.
                Probe.Journal = null;
                var maker = holder.AddComponent<Probe>();
                Probe.Journal = journal;
                // The update runs again in the later frame, and ??= makes the copy only while
                // there is none; a plain assignment would place a second copy and spoil the start
                // order.
                maker.onUpdate = _ => copy ??= host.World.Instantiate(template, holder);
                host.RunFrame();
                break;
            case Made.UnderAnInactiveParent:
                holder.SetActive(false);
                copy = host.World.Instantiate(template, holder);
                // Nothing may wake under an inactive parent. Activating Holder then wakes the
                // whole copy at once, without a frame being run.
                Assert.Empty(journal);
                holder.SetActive(true);
                break;
        }

        // Create and enable come as a pair for one object before the next object begins, and a
        // parent's pair precedes its children's. For the copy made inside an update, this also
        // shows that no start ran in the frame that made it.
        string[] woken = ["Star:create", "Star:enable", "Ray:create", "Ray:enable", "Tip:create", "Tip:enable", "Glow:create", "Glow:enable"];
        Assert.Equal(woken, journal);
        // The empty path stands for the copy's root, which is taken directly rather than through
        // Find. The number was recorded at creation, so 1, 2, 3, 4 proves that the fields were set
        // before the create callback ran.
        Assert.Equal([1, 2, 3, 4], new[] { "", "Ray", "Ray/Tip", "Glow" }.Select(p => (p == "" ? copy! : copy!.Find(p)!).GetComponent<Probe>()!.numberSeenAtCreate));
        journal.Clear();

        host.RunFrame();
        // All four starts come before the first fixed step. Take(8) covers those starts and one
        // fixed step per object, and leaves whatever the frame logs after them out of the
        // comparison.
        Assert.Equal(["Star:start", "Ray:start", "Tip:start", "Glow:start", "Star:fixed", "Ray:fixed", "Tip:fixed", "Glow:fixed"], journal.Take(8));

        journal.Clear();
        copy!.Find("Hidden")!.SetActive(true);
        Assert.Equal(["Hidden:create", "Hidden:enable"], journal);
    }

    private const string Control = """
        object:
          name: Control
          components:
            - Source:
                onPlain:
                  - { target: !scene Shared/Logic, component: Target, method: Ping }
        """;

    /// <summary>
    /// In the first case the scene lists the template before Shared, so the reference can be bound
    /// only once the later objects exist. In the second case Shared is already there when the copy
    /// is made.
    /// </summary>
    [Theory]
    [InlineData("placed by the scene file, the shared object listed after it", "objects:\n  - name: Holder\n    children:\n      - template: \"T/Control.template.yaml\"\n  - name: Shared\n    children:\n      - name: Logic\n        components: [ Target ]\n", false)]
    [InlineData("made at run time", "objects:\n  - name: Holder\n  - name: Shared\n    children:\n      - name: Logic\n        components: [ Target ]\n", true)]
    public void A_template_s_listener_bound_with_a_scene_reference_calls_the_object_of_the_scene_its_copy_is_placed_in(string name, string scene, bool atRunTime)
    {
        using var content = new ContentFolder().With("S/Main.scene.yaml", scene).With("T/Control.template.yaml", Control);
        var host = new TestHost(content.Root, [typeof(TemplateCopyTests).Assembly]);
        host.LoadScene("Main");
        var holder = host.Find("Holder")!;
        // Loading the scene has already placed the copy in the other case. Either way it is
        // Holder's first child, which is what lets one assertion serve both.
        if (atRunTime) host.World.Instantiate(host.World.Assets.Load<Template>("T/Control.template.yaml", host.World.ComponentTypes), holder);

        holder.GetChild(0).GetComponent<Events.EventTests.Source>()!.onPlain.Invoke();

        Assert.True(host.Find("Shared/Logic")!.GetComponent<Events.EventTests.Target>()!.heard.SequenceEqual(["ping"]), name);
    }

    [Fact]
    public void A_scene_reference_the_scene_cannot_resolve_names_the_template_s_file_and_line_and_leaves_no_copy()
    {
        // Shared exists but has no child Logic, so the path fails at its second part.
        using var content = new ContentFolder()
            .With("S/Main.scene.yaml", "objects:\n  - name: Holder\n  - name: Shared\n")
            .With("T/Control.template.yaml", Control);
        var host = new TestHost(content.Root, [typeof(TemplateCopyTests).Assembly]);
        host.LoadScene("Main");
        var template = host.World.Assets.Load<Template>("T/Control.template.yaml", host.World.ComponentTypes);

        // The template itself loads without complaint, since only a scene can tell whether the
        // path resolves; the error belongs to Instantiate.
        var error = Assert.ThrowsAny<SceneFileException>(() => host.World.Instantiate(template, host.Find("Holder")));

        Assert.StartsWith("T/Control.template.yaml:6: scene reference 'Shared/Logic' names no object of the scene 'Main'", error.Message);
        Assert.Equal(0, host.Find("Holder")!.ChildCount);
    }

    [Theory]
    [InlineData("places itself", "T/A.template.yaml", "T/A.template.yaml", "T/A.template.yaml:5")]
    [InlineData("places its parent", "T/B.template.yaml", "T/A.template.yaml", "T/B.template.yaml:5")]
    public void A_template_that_places_itself_is_an_error_of_its_file_and_line(string name, string inner, string outer, string where)
    {
        var content = new ContentFolder()
            .With("T/A.template.yaml", $"object:\n  name: A\n  children:\n    - name: Inner\n      template: \"{inner}\"\n")
            .With("T/B.template.yaml", $"object:\n  name: B\n  children:\n    - name: Back\n      template: \"{outer}\"\n");
        var host = new TestHost(content.Root);
        var error = Assert.ThrowsAny<SceneFileException>(() => host.World.Assets.Load<Template>("T/A.template.yaml", host.World.ComponentTypes));
        Assert.True(error.Message.Contains(where) && error.Message.Contains("places itself"), $"{name}: {error.Message}");
    }
}
