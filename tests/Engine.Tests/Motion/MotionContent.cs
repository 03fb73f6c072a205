/*
 * Supplies the files, host and controller that the motion tests start from. The texts refer to one
 * another by path, scene to controller to clips, so a path changed in one must change in Files and
 * in the others too. Tests override single files by calling With again on the folder.
 */
using Engine.Headless;
using Engine.Motion;

namespace Engine.Tests.Motion;

/// <summary>
/// Animation files for the tests: a slide of 0.1 s that moves local x from 0 to 100, a looping
/// idle that bobs the child "Title" up and down, and a controller that slides, then idles.
/// </summary>
public static class MotionContent
{
    /// <summary>
    /// The run is straight, so a frame of 0.02 s moves x by 20; tests count on that.
    /// </summary>
    public const string SlideClip = """
        length: 0.1
        curves:
          - component: Transform
            property: localPosition.x
            keys: [[0, 0], [0.1, 100]]
        """;

    public const string IdleClip = """
        loop: true
        curves:
          - path: Title
            component: Transform
            property: localPosition.y
            keys: [[0, 0], [0.05, 10], [0.1, 0]]
            smooth: false
        """;

    /// <summary>
    /// Exit time 1 is the end of the clip; Idle has no transition and stays.
    /// </summary>
    public const string SlideController = """
        default: Slide
        states:
          - name: Slide
            clip: "Anim/Slide.anim.yaml"
            behaviours: [Journaled]
            transitions:
              - { to: Idle, exitTime: 1 }
          - name: Idle
            clip: "Anim/Idle.anim.yaml"
            behaviours: [Journaled]
        """;

    public const string PanelScene = """
        objects:
          - name: Panel
            components:
              - Animator: { controller: !asset "Anim/Slide.controller.yaml" }
            children:
              - name: Title
        """;

    /// <summary>
    /// Builds a new folder on each call, which the caller disposes.
    /// </summary>
    public static ContentFolder Files() => new ContentFolder()
        .With("Anim/Slide.anim.yaml", SlideClip)
        .With("Anim/Idle.anim.yaml", IdleClip)
        .With("Anim/Slide.controller.yaml", SlideController)
        .With("S/Panel.scene.yaml", PanelScene);

    /// <summary>
    /// Passes the test assembly so that files can name types such as Journaled.
    /// </summary>
    public static TestHost Host(ContentFolder content, bool rethrowErrors = true) =>
        new(content.Root, [typeof(MotionContent).Assembly], rethrowErrors: rethrowErrors);

    public static AnimatorController Controller(TestHost host, string path = "Anim/Slide.controller.yaml") =>
        host.World.Assets.Load<AnimatorController>(path, host.World.ComponentTypes);
}
