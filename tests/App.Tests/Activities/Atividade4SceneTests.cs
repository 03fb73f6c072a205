/*
 * Opens the shipped scene headless and tests it in two ways: one test reads the components and
 * event wiring of each slide, the other drags every picture onto its shadow at three window shapes
 * and leaves through the ending's button. Both start from Open, which resets the static instances,
 * sizes the surface and returns a host whose world the caller disposes. Both also rely on the
 * order of a slide's nine children: the background at 0, the shadows at 1 to 3, the decoys at 4
 * and 5, the pictures at 6 to 8.
 */
using System.Numerics;
using App;
using Engine.Input;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>The shipped "Atividade 4": how its pictures are wired, and played through by finger to the menu.</summary>
[Collection(nameof(ActivityStatics))]
public sealed class Atividade4SceneTests
{
    private const string Slides = "Canvas/Palco/Area/Slides";

    private static (Engine.Headless.TestHost Host, StringWriter Log) Open(Vector2 window)
    {
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        var log = new StringWriter();
        var host = AppHost.Create(rethrowErrors: false, diagnostics: log);
        // Set before loading, so that the canvas is laid out for this window from its first frame.
        host.Platform.Graphics.SurfaceSize = window;
        host.LoadScene("Atividade 4");
        // Two frames let the layout and the controller settle before a test reads positions or
        // drags.
        host.Step(2);
        return (host, log);
    }

    [Fact]
    public void Each_slide_holds_a_background_three_shadows_two_decoys_and_three_pictures_wired_to_their_shadows()
    {
        var (host, _) = Open(new Vector2(1334, 750));
        using var _ = host.World;
        var container = host.Find(Slides)!;
        Assert.Equal(3, container.ChildCount);
        var controller = container.GetComponent<Activity4Controller>()!;
        Assert.Equal("Menu 2", container.GetComponent<ScenePicker>()!.scene);
        Assert.NotNull(controller.endingTemplate);

        foreach (var slide in container.Children)
        {
            var children = slide.Children;
            Assert.Equal(9, children.Count);
            // Skips the background and takes the three shadows and two decoys, so shadows[n]
            // belongs to picture n only for n below 3.
            var shadows = children.Skip(1).Take(5).Select(c => c.Rect!).ToArray();
            for (var n = 0; n < 3; n++)
            {
                var picture = children[6 + n];
                var collision = picture.GetComponent<CollisionController>()!;
                var what = $"{slide.Name}/{picture.Name}";
                Assert.Same(shadows[n], collision.targetArea);
                // The other four areas reject the picture: two shadows and both decoys. Sets are
                // compared, as their order does not matter.
                Assert.Equal(shadows.Where(s => s != shadows[n]).ToHashSet(), collision.rejectAreas!.ToHashSet());
                // A placed picture takes its shadow's position, so it covers the shadow exactly
                // only if size and pivot agree.
                Assert.True(collision.targetArea!.SizeDelta == picture.Rect!.SizeDelta && collision.targetArea.Pivot == picture.Rect.Pivot, what);
                // A picture whose pivot leaves the slide is sent back to its start, so a shadow
                // outside the slide could never keep its picture.
                Assert.True(slide.Rect!.LocalRect.Contains(new Vector2(collision.targetArea.LocalPosition.X, collision.targetArea.LocalPosition.Y)), what);
                Assert.False(picture.GetComponent<BoxCollider2D>()!.IsTrigger, what);
                Assert.NotNull(picture.GetComponent<Rigidbody2D>());

                var entries = picture.GetComponent<PointerEventTrigger>()!.Triggers;
                var down = Assert.Single(entries, e => e.EventType == PointerEventType.PointerDown).Callback.SceneListeners.Single();
                // Each picture hands its own rect to the controller; a rect copied from a
                // neighbour would make a press drag the wrong picture.
                Assert.Equal(("set_draggingTransform", picture.Rect), (down.Method.Name, down.StoredArgument));
                var up = Assert.Single(entries, e => e.EventType == PointerEventType.PointerUp).Callback.SceneListeners.Single();
                Assert.Equal(nameof(Activity4Controller.DetachObject), up.Method.Name);
                var select = Assert.Single(entries, e => e.EventType == PointerEventType.Select).Callback.SceneListeners;
                Assert.Contains(select, l => l.Method.Name == nameof(ActivityUtilities.PlayOneShot) && l.StoredArgument is Engine.Media.AudioClip);
                Assert.DoesNotContain(select, l => l.Method.Name == "NextSlide");
                // Only the last slide's pictures mark it as final; the same listener on an earlier
                // slide would bring the ending too soon.
                Assert.Equal(slide == container.Children[^1], select.Any(l => l.Method.Name == "set_isFinalSlide"));
            }
        }

        // The screen edge has to be the only trigger in the scene, and its five points join into
        // four segments, one for each side.
        var triggers = host.World.FindObjectsOfType<Collider2D>().Where(c => c.IsTrigger).ToArray();
        Assert.Equal("Borda", Assert.Single(triggers).SceneObject.Name);
        Assert.Equal(5, Assert.IsType<EdgeCollider2D>(triggers[0]).Points.Count);
        Assert.Empty(host.World.Log.Errors);
    }

    [Theory]
    [InlineData(1334, 750)]
    [InlineData(1000, 750)]
    [InlineData(1600, 700)]
    public void Played_through_by_finger_at_any_window_size_it_ends_and_goes_back_to_the_menu(float width, float height)
    {
        var (host, log) = Open(new Vector2(width, height));
        using var _ = host.World;
        var controller = host.Find(Slides)!.GetComponent<Activity4Controller>()!;
        var input = host.Platform.Input;
        var finger = 0;

        Vector2 Middle(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
        // Each drag uses a new finger number and takes five frames: the press, moves to 1/3, 2/3
        // and the whole way, then the release at the end point.
        void Drag(Vector2 from, Vector2 to)
        {
            finger++;
            input.Queue(InputEvent.Down(from, finger));
            host.RunFrame();
            for (var i = 1; i <= 3; i++)
            {
                input.Queue(InputEvent.Move(Vector2.Lerp(from, to, i / 3f), finger));
                host.RunFrame();
            }
            input.Queue(InputEvent.Up(to, finger));
            host.RunFrame();
        }

        // The next slide's pictures are out of reach while the first is on view, whatever the window's shape.
        var nextPicture = host.Find(Slides)!.Children[1].Children[6];
        // The middle of that picture may hit something else or nothing at all; either is fine as
        // long as it is not the picture.
        Assert.NotSame(nextPicture, host.World.Ui.HitTest(Middle(nextPicture))?.SceneObject);

        for (var s = 0; s < 3; s++)
        {
            // A finished slide is removed before the loop goes on, so the one on view is the first
            // child each time.
            var slide = host.Find(Slides)!.Children[0];
            for (var n = 0; n < 3; n++)
            {
                // Pictures already placed stay ahead of the others in the child order, so 6 + n is
                // one still to be placed.
                var picture = slide.Children[6 + n];
                Drag(Middle(picture), Middle(picture.GetComponent<CollisionController>()!.targetArea!.SceneObject));
            }
            Assert.Equal(3 * (s + 1), controller.index);
            // The last slide is not waited for, because the ending follows it instead of another
            // slide.
            if (s < 2) host.StepUntil(() => !slide.Exists, 300, $"slide {s + 1} to go");
        }
        host.StepUntil(() => controller.hasEnded, 300, "the ending");
        Assert.True(controller.isFinalSlide);

        var button = host.Find("Canvas/Palco/Area/Final/Voltar")!;
        Assert.Same(button, host.World.Ui.HitTest(Middle(button))?.SceneObject);
        // Two whole taps are queued with no frame between them, so the button gets both before the
        // menu can replace the scene; the log must still show one load.
        input.Queue(InputEvent.Down(Middle(button), 9));
        input.Queue(InputEvent.Up(Middle(button), 9));
        input.Queue(InputEvent.Down(Middle(button), 9));
        input.Queue(InputEvent.Up(Middle(button), 9));
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu 2"]), 200, "Menu 2");
        host.Step(10);

        Assert.Equal(1, log.ToString().Split('\n').Count(l => l.Trim() == "scene loading: Menu 2 (Single)"));
        Assert.Empty(host.World.Log.Errors);
        var played = host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path)).ToList();
        Assert.Equal(3, played.Count(p => p == "Success.wav" || p == "Success.ogg"));
        // Each name is heard once: picking up and dragging stay silent, and no placement counts
        // twice.
        foreach (var name in new[] { "Maca", "Banana", "Morango", "Peixe", "Passaro", "Tartaruga", "Carro", "Barco", "Aviao" })
            Assert.Equal(1, played.Count(p => p == $"{name}.ogg"));
    }
}
