/*
 * Checks how animation clips and controllers are read from YAML files: what good files yield, how
 * a curve is evaluated between and outside its keys, and how a bad file is reported. The tests
 * write files into a temporary content folder, make a host over it and load through the world's
 * assets, passing the world's component types. MotionContent supplies a folder of good files, and
 * a test breaks one by writing other text over its path. Errors are expected as a
 * SceneFileException that carries the file and the line, counted from 1, whether thrown by the
 * load or kept in a scene's load handle.
 */
using Engine.Headless;
using Engine.Motion;
using Engine.Serialization;

namespace Engine.Tests.Motion;

public class AnimationFileTests
{
    [Fact]
    public void A_controller_file_reads_its_states_and_their_clips()
    {
        // The folder has to outlive the loads below, so it is disposed only when the test method
        // ends.
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);

        var controller = MotionContent.Controller(host);

        Assert.Equal("Slide", controller.DefaultState);
        // The order is checked too: states keep the order of the file, whichever is the default,
        // and the index 1 used below relies on Idle being second.
        Assert.Equal(["Slide", "Idle"], controller.StateNames);
        var idle = host.World.Assets.Load<AnimationClip>("Anim/Idle.anim.yaml", host.World.ComponentTypes);
        // The same instance, not an equal one: a clip loaded by its path is the one the
        // controller's state already holds.
        Assert.Same(idle, controller.States[1].Clip);
        Assert.True(idle.Loop);
        Assert.Equal(0.1f, idle.Length);   // the last key's time, when the file gives none
        var curve = Assert.Single(idle.Curves);
        Assert.Equal(("Title", "Transform", "localPosition.y", false), (curve.ObjectPath, curve.Component, curve.Property, curve.Smooth));
        // The values are compared exactly, which works because the keys are stored as read, with
        // no arithmetic on them.
        Assert.Equal([new Keyframe(0, 0), new Keyframe(0.05f, 10), new Keyframe(0.1f, 0)], curve.Keys);
    }

    /// <summary>
    /// Time 1.5 is halfway from (1, 10) to (2, 40), so a straight curve gives 25. A smooth one
    /// eases by 3t² - 2t³: at 1.25, t is 0.25, which gives 0.1875 - 0.03125 = 0.15625 of the 30
    /// between the keys, or 14.6875. At t = 0.5 the easing gives 0.5, so both kinds agree in the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData("before the first key, its value", false, -1f, 10f)]
    [InlineData("on a key", false, 1f, 10f)]
    [InlineData("straight between keys", false, 1.5f, 25f)]
    [InlineData("smoothly between keys", true, 1.25f, 10 + 30 * 0.15625f)]
    [InlineData("smoothly, the middle is the middle", true, 1.5f, 25f)]
    [InlineData("a key twice at one time jumps there", false, 2f, 0f)]
    [InlineData("after the last key, its value", true, 9f, 5f)]
    public void A_curve_runs_between_its_keys_and_holds_outside_them(string name, bool smooth, float time, float expected)
    {
        // The two keys at time 2 make the jump: the curve climbs towards 40 but at 2 itself the
        // later key wins, giving 0. The raw string opens with two dollar signs so that single
        // braces stay YAML and only doubled ones insert a value.
        using var content = new ContentFolder().With("A.anim.yaml", $$"""
            curves:
              - { component: Transform, property: localPosition.x, smooth: {{(smooth ? "true" : "false")}},
                  keys: [[1, 10], [2, 40], [2, 0], [3, 5]] }
            """);
        var host = MotionContent.Host(content);
        // The curve is evaluated by itself; no object or animator is needed, so the component and
        // property only have to be readable.
        var curve = host.World.Assets.Load<AnimationClip>("A.anim.yaml", host.World.ComponentTypes).Curves[0];

        // The tolerance allows for float rounding, and the row's name goes into the message
        // because the rows share one assertion.
        Assert.True(MathF.Abs(expected - curve.Evaluate(time)) < 1e-4f, $"{name}: {curve.Evaluate(time)}");
    }

    public static TheoryData<string, string, string, string, int, string> BadFiles => new()
    {
        // name, file written (over the good ones), its text, file named in the error, line, problem
        { "a key that is not a pair", "Anim/Slide.anim.yaml", "curves:\n  - component: Transform\n    property: localPosition.x\n    keys: [[0, 1, 2]]\n",
            "Anim/Slide.anim.yaml", 4, "a key expects [time, value]" },
        { "keys out of order", "Anim/Slide.anim.yaml", "curves:\n  - component: Transform\n    property: localPosition.x\n    keys: [[0.5, 1], [0.1, 2]]\n",
            "Anim/Slide.anim.yaml", 4, "keys expect times in order, found 0.1 after 0.5" },
        { "a value that is not a number", "Anim/Slide.anim.yaml", "curves:\n  - component: Transform\n    property: localPosition.x\n    keys: [[0, ten]]\n",
            "Anim/Slide.anim.yaml", 4, "expects a key's value (a number), found \"ten\"" },
        { "a curve without a component", "Anim/Slide.anim.yaml", "curves:\n  - property: localPosition.x\n    keys: [[0, 1]]\n",
            "Anim/Slide.anim.yaml", 2, "expects 'component:'" },
        { "a curve without keys", "Anim/Slide.anim.yaml", "curves:\n  - component: Transform\n    property: localPosition.x\n    keys: []\n",
            "Anim/Slide.anim.yaml", 2, "a curve expects at least one key" },
        { "an unknown key", "Anim/Slide.anim.yaml", "length: 1\ncolour: red\ncurves: []\n",
            "Anim/Slide.anim.yaml", 2, "unknown key 'colour'; expected one of length, loop, curves" },
        { "a negative length", "Anim/Slide.anim.yaml", "length: -1\ncurves: []\n",
            "Anim/Slide.anim.yaml", 1, "the length may not be negative" },
        { "a loop flag that is not true or false", "Anim/Slide.anim.yaml", "loop: often\ncurves: []\n",
            "Anim/Slide.anim.yaml", 1, "expects loop (true or false), found \"often\"" },
        { "broken YAML in a clip", "Anim/Slide.anim.yaml", "curves: [\n",
            "Anim/Slide.anim.yaml", 2, "is not valid YAML" },
        { "a key twice in a clip", "Anim/Slide.anim.yaml", "loop: true\ncurves: []\nloop: false\n",
            "Anim/Slide.anim.yaml", 3, "is not valid YAML: Duplicate key loop" },
        { "an alias to no anchor in a controller", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: *clip\n",
            "Anim/Slide.controller.yaml", 1, "is not valid YAML: The anchor 'clip' does not exists" },
        { "a key's time at its anchor's line", "Anim/Slide.anim.yaml", "curves:\n  - component: Transform\n    property: localPosition.x\n    keys: [&k [soon, 1], *k]\n",
            "Anim/Slide.anim.yaml", 4, "expects a key's time (a number), found \"soon\"" },
        { "a controller without states", "Anim/Slide.controller.yaml", "default: Slide\n",
            "Anim/Slide.controller.yaml", 1, "expects 'states:'" },
        { "an unknown state behaviour", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: Anim/Slide.anim.yaml\n    behaviours: [Nonesuch]\n",
            "Anim/Slide.controller.yaml", 4, "unknown state behaviour type 'Nonesuch'" },
        { "a transition to no state", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: Anim/Slide.anim.yaml\n    transitions:\n      - to: Nowhere\n",
            "Anim/Slide.controller.yaml", 5, "no state 'Nowhere'; the states are: Slide" },
        { "a default that is no state", "Anim/Slide.controller.yaml", "default: Idle\nstates:\n  - name: Slide\n    clip: Anim/Slide.anim.yaml\n",
            "Anim/Slide.controller.yaml", 1, "no state 'Idle'" },
        { "two states of one name", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: Anim/Slide.anim.yaml\n  - name: Slide\n    clip: Anim/Idle.anim.yaml\n",
            "Anim/Slide.controller.yaml", 4, "there is already a state 'Slide'" },
        { "an exit time that is not a number", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: Anim/Slide.anim.yaml\n    transitions: [{ to: Slide, exitTime: end }]\n",
            "Anim/Slide.controller.yaml", 4, "expects the exit time (normalised, 1: when the clip ends) (a number), found \"end\"" },
        { "a missing clip", "Anim/Slide.controller.yaml", "states:\n  - name: Slide\n    clip: Anim/None.anim.yaml\n",
            "Anim/Slide.controller.yaml", 3, "animation clip 'Anim/None.anim.yaml' cannot be loaded" },
        { "a picture that cannot be loaded", "Anim/Slide.anim.yaml", "curves:\n  - component: Image\n    property: sprite\n    keys: [[0, !asset Nowhere.svg]]\n",
            "Anim/Slide.anim.yaml", 4, "picture 'Nowhere.svg' cannot be loaded" },
        { "a number among picture keys", "Anim/Slide.anim.yaml", "curves:\n  - component: Image\n    property: sprite\n    keys:\n      - [0, !asset Nowhere.svg]\n      - [1, 2]\n",
            "Anim/Slide.anim.yaml", 6, "a key of a picture curve expects [time, !asset path]" },
        { "a broken clip is named, not its controller", "Anim/Idle.anim.yaml", "curves:\n  - component: Transform\n    keys: [[0, 1]]\n",
            "Anim/Idle.anim.yaml", 2, "expects 'property:'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_animation_file_names_the_file_the_line_and_what_was_expected(
        string name, string path, string text, string expectedFile, int line, string problem)
    {
        // The bad text replaces the good file at the same path, so the one fault in the folder is
        // the row's own.
        using var content = MotionContent.Files().With(path, text);
        var host = MotionContent.Host(content);
        // A broken clip is loaded directly by its path. A broken controller is loaded as
        // Anim/Slide.controller.yaml, the one controller path the table writes to; a row that
        // breaks another controller would need the path below changed too.
        var type = path.EndsWith(".anim.yaml", StringComparison.Ordinal) && expectedFile == path ? typeof(AnimationClip) : typeof(AnimatorController);

        // The type is only known at run time, so this uses the overload that takes it as an
        // argument. Assert.Throws accepts exactly SceneFileException, so a parser's own exception
        // escaping unwrapped fails the test.
        var error = Assert.Throws<SceneFileException>(() => host.World.Assets.Load(type,
            type == typeof(AnimationClip) ? path : "Anim/Slide.controller.yaml", host.World.ComponentTypes));

        // File and line are checked together so that a failure shows the row's name and the whole
        // message.
        Assert.True(error.File == expectedFile && error.Line == line, $"{name}: {error.Message}");
        Assert.StartsWith($"{expectedFile}:{line}: ", error.Message);
        // Only a part of the message is compared, which leaves room for more detail around it.
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_scene_whose_animator_controller_is_broken_fails_to_load_naming_that_file()
    {
        // The states key is present but its list is empty, a different error from the missing key
        // in the table above.
        using var content = MotionContent.Files().With("Anim/Slide.controller.yaml", "states: []\n");
        var host = MotionContent.Host(content);

        // A failing load does not throw here: the handle still becomes done, and the exception is
        // found in its Error.
        var handle = host.World.Scenes.Load("Panel")!;
        host.StepUntil(() => handle.IsDone, 5);

        var error = Assert.IsType<SceneFileException>(handle.Error);
        Assert.Equal("Anim/Slide.controller.yaml:1: a controller expects at least one state", error.Message);
    }
}
