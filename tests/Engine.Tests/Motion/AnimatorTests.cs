using System.Numerics;
using Engine.Headless;
using Engine.Motion;
using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Motion;

public class AnimatorTests
{
    private readonly List<string> _journal = Journaled.Journal = new List<string>();

    public AnimatorTests() => Journaled.Then = null;

    private static float X(SceneObject obj) => obj.Transform.LocalPosition.X;

    /// <summary>An object with an animator playing the controller at <paramref name="path"/>, made in code.</summary>
    private static Animator Animated(TestHost host, string name = "Panel", string path = "Anim/Slide.controller.yaml")
    {
        var obj = host.World.CreateObject(name, scene: host.World.Scenes.ActiveScene ?? host.CreateScene());
        host.World.CreateObject("Title", obj);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = MotionContent.Controller(host, path);
        return animator;
    }

    [Fact]
    public void An_animator_from_a_scene_file_plays_its_default_state_then_moves_on_when_the_clip_ends()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var panel = host.LoadScene("Panel").Find("Panel")!;
        var animator = panel.GetComponent<Animator>()!;
        var title = panel.Find("Title")!;

        // The frame in which the scene became active played its first step.
        var xs = new List<float> { MathF.Round(X(panel), 3) };
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame(0.02f);
            xs.Add(MathF.Round(X(panel), 3));
        }

        Assert.Equal([20f, 40f, 60f, 80f, 100f], xs);
        Assert.Equal(["Panel enter Slide 0", "Panel exit Slide 1", "Panel enter Idle 0"], _journal);
        Assert.True(animator.CurrentState.IsName("Idle"));
        Assert.Equal(0, animator.CurrentState.NormalizedTime);

        // The idle clip loops: 0.14 s into it is 0.04 s into its second pass.
        host.Step(7);
        Assert.Equal(8, title.Transform.LocalPosition.Y, 3);
        Assert.Equal(1.4f, animator.CurrentState.NormalizedTime, 3);
        Assert.Equal(0.1f, animator.CurrentState.Length);
        Assert.Equal(100, X(panel));
    }

    [Theory]
    [InlineData("as written", 1f, 1f, 1f, true, 0.4f)]
    [InlineData("the animator twice as fast", 2f, 1f, 1f, true, 0.8f)]
    [InlineData("the state at half speed", 1f, 0.5f, 1f, true, 0.2f)]
    [InlineData("both multiply", 3f, 0.5f, 1f, true, 0.6f)]
    [InlineData("game time at half speed", 1f, 1f, 0.5f, true, 0.2f)]
    [InlineData("speed 0 holds it", 0f, 1f, 1f, true, 0f)]
    [InlineData("a disabled animator stands still", 1f, 1f, 1f, false, 0f)]
    [InlineData("a clip that does not loop holds its end", 4f, 1f, 1f, true, 1.6f)]
    public void An_animator_plays_game_time_times_its_speed_times_the_state_s_speed(
        string name, float animatorSpeed, float stateSpeed, float timeScale, bool enabled, float expected)
    {
        using var content = MotionContent.Files().With("Anim/Hold.controller.yaml", $"""
            states:
              - name: Slide
                clip: Anim/Slide.anim.yaml
                speed: {stateSpeed}
            """);
        var host = MotionContent.Host(content);
        var animator = Animated(host, path: "Anim/Hold.controller.yaml");
        animator.Speed = animatorSpeed;
        animator.Enabled = enabled;
        host.World.Time.TimeScale = timeScale;

        host.Step(2);

        Assert.True(MathF.Abs(expected - animator.CurrentState.NormalizedTime) < 1e-4f, $"{name}: {animator.CurrentState}");
        Assert.Equal(Math.Min(expected, 1) * 100, X(animator.SceneObject), 3);
    }

    public static TheoryData<string, string, string, string, float, Func<SceneObject, float>> Properties => new()
    {
        // name, object path, component, property, the value a one-key curve gives, how to read it back
        { "local x", "", "Transform", "localPosition.x", 12, o => o.Transform.LocalPosition.X },
        { "a child's local y", "Child", "Transform", "localPosition.y", 34, o => o.Find("Child")!.Transform.LocalPosition.Y },
        { "one axis of the scale", "", "Transform", "localScale.y", 2, o => o.Transform.LocalScale == new Vector3(1, 2, 1) ? 2 : -1 },
        { "the whole scale, one number", "", "Transform", "localScale", 3, o => o.Transform.LocalScale == new Vector3(3) ? 3 : -1 },
        { "a turn about z, in degrees", "", "Transform", "rotation.z", 90, o => Transform.AngleAboutZ(o.Transform.LocalRotation) },
        { "a UI rectangle through its transform", "", "Transform", "anchoredPosition.x", 40, o => o.Rect!.AnchoredPosition.X },
        { "a colour channel, from 0 to 1", "", "Image", "color.a", 0.5f, o => MathF.Round(o.GetComponent<Image>()!.Color.A / 255f, 2) },
        { "a number property", "", "Image", "fillAmount", 0.25f, o => o.GetComponent<Image>()!.FillAmount },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void A_curve_drives_the_property_its_path_names(string name, string objectPath, string component, string property, float value, Func<SceneObject, float> read)
    {
        using var content = MotionContent.Files()
            .With("Anim/One.anim.yaml", $"curves:\n  - {{ path: \"{objectPath}\", component: {component}, property: {property}, keys: [[0, {value}]] }}\n")
            .With("Anim/One.controller.yaml", "states:\n  - { name: One, clip: Anim/One.anim.yaml }\n");
        var host = MotionContent.Host(content);
        var obj = host.CreateScene().CreateObject("Thing", ui: true);
        host.World.CreateObject("Child", obj);
        obj.AddComponent<Image>();
        obj.AddComponent<Animator>().Controller = MotionContent.Controller(host, "Anim/One.controller.yaml");

        host.RunFrame();

        Assert.True(MathF.Abs(value - read(obj)) < 1e-3f, $"{name}: {read(obj)}");
    }

    [Theory]
    [InlineData("the first key's picture from the start", 2, "Open")]
    [InlineData("the second from its time on", 7, "Half")]
    [InlineData("the last until the clip ends", 12, "Shut")]
    [InlineData("the first again once it loops", 17, "Open")]
    public void Picture_keys_swap_an_image_s_sprite_at_their_times(string name, int frames, string picture)
    {
        const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"/>""";
        using var content = MotionContent.Files()
            .With("P/Open.svg", Svg).With("P/Half.svg", Svg).With("P/Shut.svg", Svg)
            .With("Anim/Blink.anim.yaml", """
                length: 0.3
                loop: true
                curves:
                  - path: Eye
                    component: Image
                    property: sprite
                    keys: [[0, !asset "P/Open.svg"], [0.1, !asset "P/Half.svg"], [0.2, !asset "P/Shut.svg"]]
                """)
            .With("Anim/Blink.controller.yaml", "states:\n  - { name: Blink, clip: Anim/Blink.anim.yaml }\n")
            .With("S/Face.scene.yaml", """
                objects:
                  - name: Face
                    components:
                      - Animator: { controller: !asset "Anim/Blink.controller.yaml" }
                    children:
                      - name: Eye
                        rect: {}
                        components: [ Image ]
                """);
        var host = MotionContent.Host(content);
        var face = host.LoadScene("Face").Find("Face")!;
        var eye = face.Find("Eye")!.GetComponent<Image>()!;
        face.GetComponent<Animator>()!.Play("Blink");   // from its beginning, whatever the load's frames played

        host.Step(frames);

        Assert.True(eye.Sprite?.Name == picture, $"{name}: {eye.Sprite?.Name}");
        Assert.Same(host.World.Assets.Load<Engine.Assets.Sprite>($"P/{picture}.svg", host.World.ComponentTypes), eye.Sprite);
    }

    [Theory]
    [InlineData("no such object", "path: Nobody, component: Transform, property: localPosition.y", "'Panel' has no object 'Nobody' under it")]
    [InlineData("no such component on it", "component: Image, property: color.a", "'Panel' has no Image")]
    [InlineData("no such component type", "component: Nonesuch, property: value", "unknown component type 'Nonesuch'")]
    [InlineData("no such property", "component: Transform, property: localPositon.y", "Transform has no settable property 'localPositon'")]
    [InlineData("an axis the property lacks", "component: Transform, property: localPosition.w", "'localPosition.w' is not a number a curve can drive")]
    [InlineData("a property that is no number", "component: Transform, property: rotation.x", "the property is a Quaternion")]
    public void A_curve_that_names_nothing_is_reported_with_its_file_and_line_and_the_rest_plays(string name, string curve, string problem)
    {
        using var content = MotionContent.Files().With("Anim/Slide.anim.yaml", $$"""
            length: 0.1
            curves:
              - { component: Transform, property: localPosition.x, keys: [[0, 0], [0.1, 100]] }
              - { {{curve}}, keys: [[0, 5]] }
            """);
        var host = MotionContent.Host(content, rethrowErrors: false);
        var animator = Animated(host);

        host.Step(2);

        var error = Assert.Single(host.World.Log.Errors);
        Assert.Contains("Anim/Slide.anim.yaml:4: curve ", error);
        Assert.Contains(problem, error);
        Assert.True(MathF.Abs(40 - X(animator.SceneObject)) < 1e-3f, name);
        Assert.Equal(["Panel enter Slide 0"], _journal);
    }

    [Fact]
    public void Playing_a_state_switches_inside_the_call_and_before_the_start_chooses_the_first_state()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var first = Animated(host, "First");
        var chosen = Animated(host, "Chosen");
        chosen.Play("Idle");
        Assert.True(chosen.CurrentState.IsName("Idle"));
        Assert.Empty(_journal);

        host.Step(2);
        Assert.Equal(["First enter Slide 0", "Chosen enter Idle 0"], _journal);

        _journal.Clear();
        first.Play("Idle");
        Assert.Equal(["First exit Slide 0.4", "First enter Idle 0"], _journal);
        Assert.Equal(0, first.CurrentState.NormalizedTime);

        var unknown = Assert.Throws<ArgumentException>(() => first.Play("Sleep"));
        Assert.Contains("no state 'Sleep'; its states are: Slide, Idle", unknown.Message);
    }

    [Fact]
    public void Playing_a_state_from_a_state_behaviour_waits_until_the_switch_under_way_is_over()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var animator = Animated(host);
        Journaled.Then = (a, note) =>
        {
            if (note == "Panel enter Slide 0") a.Play("Idle");
        };

        host.RunFrame();

        Assert.Equal(["Panel enter Slide 0", "Panel exit Slide 0", "Panel enter Idle 0"], _journal);
        Assert.True(animator.CurrentState.IsName("Idle"));
    }

    public static TheoryData<string, Action<Animator>, string[]> DestroyedOnExit => new()
    {
        // name, what the state behaviour does when the slide ends, the calls made
        { "the animator, at once", a => a.DestroyImmediate(), ["Panel exit Slide 1"] },
        { "its object, at once", a => a.SceneObject.DestroyImmediate(), ["Panel exit Slide 1"] },
        // Destruction at the end of the frame stops the switch as well: the idle state is never entered.
        { "the animator, at the end of the frame", a => a.Destroy(), ["Panel exit Slide 1"] },
        { "its object, at the end of the frame", a => a.SceneObject.Destroy(), ["Panel exit Slide 1"] },
        { "its parent, at the end of the frame", a => a.SceneObject.Parent!.Destroy(), ["Panel exit Slide 1"] },
    };

    [Theory]
    [MemberData(nameof(DestroyedOnExit))]
    public void An_animator_destroyed_from_inside_a_state_exit_makes_no_further_calls(string name, Action<Animator> destroy, string[] calls)
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var animator = Animated(host);
        animator.SceneObject.SetParent(host.World.CreateObject("Slide"));
        Journaled.Then = (a, note) =>
        {
            if (note.Contains("exit")) destroy(a);
        };

        host.Step(10);

        Assert.Equal(["Panel enter Slide 0", .. calls], _journal);
        Assert.False(animator.Exists, name);
        Assert.Equal(100, X(animator.SceneObject));
    }

    public static TheoryData<string, Action<Animator>> DestroyedBeforeItsTransition => new()
    {
        { "the animator", a => a.Destroy() },
        { "its object", a => a.SceneObject.Destroy() },
        { "the slide it is on", a => a.SceneObject.Parent!.Destroy() },
    };

    [Theory]
    [MemberData(nameof(DestroyedBeforeItsTransition))]
    public void An_animator_waiting_to_be_destroyed_stands_still_and_leaves_no_state_in_the_frame_its_transition_is_due(string name, Action<Animator> destroy)
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var animator = Animated(host);
        animator.SceneObject.SetParent(host.World.CreateObject("Slide"));
        host.Step(4);    // 0.08 s of the 0.1 s slide; its transition is due in the next frame
        var x = X(animator.SceneObject);

        destroy(animator);
        host.Step(3);

        Assert.True(_journal.SequenceEqual(["Panel enter Slide 0"]), $"{name}: {string.Join("; ", _journal)}");
        Assert.Equal(x, X(animator.SceneObject));
    }

    [Fact]
    public void A_click_bound_in_the_scene_file_switches_the_animator_to_a_named_state()
    {
        using var content = MotionContent.Files().With("S/Clicked.scene.yaml", """
            objects:
              - name: Panel
                components:
                  - Animator: { controller: !asset "Anim/Slide.controller.yaml" }
                  - Source:
                      onPlain:
                        - { target: !ref Panel, component: Animator, method: Play, argument: Idle }
                children:
                  - name: Title
            """);
        var host = MotionContent.Host(content);
        host.LoadScene("Clicked");
        host.RunFrame();
        var animator = host.Find("Panel")!.GetComponent<Animator>()!;
        Assert.True(animator.CurrentState.IsName("Slide"));

        host.Find("Panel")!.GetComponent<Engine.Tests.Events.EventTests.Source>()!.onPlain.Invoke();

        Assert.True(animator.CurrentState.IsName("Idle"));
        Assert.Equal("Panel enter Idle 0", _journal[^1]);
    }

    [Fact]
    public void A_destroyed_animator_does_not_tell_its_current_state_it_has_been_left()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var animator = Animated(host);
        host.Step(2);

        animator.SceneObject.Destroy();
        host.Step(5);

        Assert.Equal(["Panel enter Slide 0"], _journal);
    }

    [Fact]
    public void A_failing_state_behaviour_is_reported_and_play_goes_on()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content, rethrowErrors: false);
        var animator = Animated(host);
        Journaled.Then = (_, note) =>
        {
            if (note.Contains("enter Slide")) throw new InvalidOperationException("no slide to show");
        };

        host.Step(6);

        var error = Assert.Single(host.World.Log.Errors);
        Assert.Contains("Journaled of state 'Slide' on 'Panel' failed in OnStateEnter", error);
        Assert.Contains("no slide to show", error);
        Assert.Equal(100, X(animator.SceneObject));
        Assert.True(animator.CurrentState.IsName("Idle"));
    }

    [Fact]
    public void Every_animator_makes_its_own_state_behaviours()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        Animated(host, "A");
        Animated(host, "B");

        host.Step(5);

        Assert.Equal(["A enter Slide 0", "B enter Slide 0", "A exit Slide 1", "A enter Idle 0", "B exit Slide 1", "B enter Idle 0"], _journal);
    }
}
