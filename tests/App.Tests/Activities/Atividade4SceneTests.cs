/*
 * Drives a drag-and-drop scene headless with queued pointer events and judges the outcome from the
 * controller's state, hit tests, the sounds played and the error log. Each test begins with Open,
 * which clears the static instances, loads the scene at a given window size and hands over a host
 * whose world the test must dispose of. Gestures take their points from live transforms, through
 * Middle and TargetOf, so the same steps work at several window shapes. Queued input is handled
 * only when a frame runs, so the order of Queue and RunFrame calls is part of each scenario. The
 * shared xUnit collection keeps tests that touch the same statics from running in parallel.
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
    /// <summary>
    /// The row whose children are the slides in playing order; the activity's controller and its
    /// scene picker sit on this same object.
    /// </summary>
    private const string Slides = "Canvas/Palco/Area/Slides";

    /// <summary>
    /// Loads the activity in a window of the given size. The statics are cleared before loading
    /// because they outlive a test's world, and the surface size is set before loading so that the
    /// scene is laid out for it. Two frames run before a caller measures or touches anything.
    /// Errors are not rethrown, so callers check the world's error log themselves.
    /// </summary>
    private static (Engine.Headless.TestHost Host, StringWriter Log) Open(Vector2 window)
    {
        ActivityController.Instance = null;
        ActivityUtilities.Instance = null;
        var log = new StringWriter();
        var host = AppHost.Create(rethrowErrors: false, diagnostics: log);
        host.Platform.Graphics.SurfaceSize = window;
        host.LoadScene("Atividade 4");
        host.Step(2);
        return (host, log);
    }

    /// <summary>Where an object's pivot is on the surface.</summary>
    private static Vector2 Middle(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);

    /// <summary>The lower-left and upper-right corners of a UI rectangle on the surface (the stage is never turned).</summary>
    private static (Vector2 Min, Vector2 Max) OnSurface(SceneObject obj)
    {
        var local = obj.Rect!.LocalRect;
        var toWorld = obj.Transform.LocalToWorld;
        var a = Vector2.Transform(new Vector2(local.X, local.Y), toWorld);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), toWorld);
        // Sorting each axis separately gives a true minimum and maximum whichever corner came out
        // lower. Two opposite corners are enough only while the rectangle stays unrotated.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>A finger pressed at one point, moved to another in three frames and lifted there.</summary>
    private static void Drag(Engine.Headless.TestHost host, int finger, Vector2 from, Vector2 to)
    {
        // Takes five frames in all: one for the press, three for moves at 1/3, 2/3 and the full
        // distance, and one for the lift. Separate frames let the scene react to the press and to
        // each position before the finger is released.
        var input = host.Platform.Input;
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

    /// <summary>
    /// The shadow a picture belongs on, read from the picture's own wiring, so tests need not know
    /// the order of the shadows.
    /// </summary>
    private static SceneObject TargetOf(SceneObject picture) => picture.GetComponent<CollisionController>()!.targetArea!.SceneObject;

    /// <summary>
    /// Checks the scene's data rather than its behaviour. Child order matters here and in the other
    /// tests: 0 is the background, 1 to 3 the shadows, 4 and 5 the decoys, 6 to 8 the pictures.
    /// </summary>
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
            // Shadows and decoys together: entries 0 to 2 match the pictures in order, entries 3
            // and 4 match none.
            var shadows = children.Skip(1).Take(5).Select(c => c.Rect!).ToArray();
            for (var n = 0; n < 3; n++)
            {
                var picture = children[6 + n];
                var collision = picture.GetComponent<CollisionController>()!;
                var what = $"{slide.Name}/{picture.Name}";
                Assert.Same(shadows[n], collision.targetArea);
                // A picture rejects the four other areas, decoys included. For picture 1 these are
                // entries 0, 2, 3 and 4; sets are compared because their order does not matter.
                Assert.Equal(shadows.Where(s => s != shadows[n]).ToHashSet(), collision.rejectAreas!.ToHashSet());
                // Equal size and pivot let a picture cover its shadow exactly once it takes the
                // shadow's position.
                Assert.True(collision.targetArea!.SizeDelta == picture.Rect!.SizeDelta && collision.targetArea.Pivot == picture.Rect.Pivot, what);
                Assert.True(slide.Rect!.LocalRect.Contains(new Vector2(collision.targetArea.LocalPosition.X, collision.targetArea.LocalPosition.Y)), what);
                Assert.False(picture.GetComponent<BoxCollider2D>()!.IsTrigger, what);
                Assert.NotNull(picture.GetComponent<Rigidbody2D>());

                var entries = picture.GetComponent<PointerEventTrigger>()!.Triggers;
                var down = Assert.Single(entries, e => e.EventType == PointerEventType.PointerDown).Callback.SceneListeners.Single();
                // The stored argument has to be the picture's own rectangle; a wrong one would
                // make a press on this picture drag another.
                Assert.Equal(("set_draggingTransform", picture.Rect), (down.Method.Name, down.StoredArgument));
                var up = Assert.Single(entries, e => e.EventType == PointerEventType.PointerUp).Callback.SceneListeners.Single();
                Assert.Equal(nameof(Activity4Controller.DetachObject), up.Method.Name);
                var select = Assert.Single(entries, e => e.EventType == PointerEventType.Select).Callback.SceneListeners;
                Assert.Contains(select, l => l.Method.Name == nameof(ActivityUtilities.PlayOneShot) && l.StoredArgument is Engine.Media.AudioClip);
                Assert.DoesNotContain(select, l => l.Method.Name == "NextSlide");
                // The final-slide flag must be set by pictures of the last slide and by no others,
                // so this compares both ways: expected true there, false on the first two slides.
                Assert.Equal(slide == container.Children[^1], select.Any(l => l.Method.Name == "set_isFinalSlide"));
            }
        }

        // The border is the scene's only trigger collider. Its five points make four segments, one
        // for each side of the stage.
        var triggers = host.World.FindObjectsOfType<Collider2D>().Where(c => c.IsTrigger).ToArray();
        Assert.Equal("Borda", Assert.Single(triggers).SceneObject.Name);
        Assert.Equal(5, Assert.IsType<EdgeCollider2D>(triggers[0]).Points.Count);
        Assert.Empty(host.World.Log.Errors);
    }

    /// <summary>
    /// The whole activity at three window shapes: nine drags, each with a new finger number from 1
    /// to 9, then the button on the ending.
    /// </summary>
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

        // The next slide's pictures are out of reach while the first is on view, whatever the window's shape.
        var nextPicture = host.Find(Slides)!.Children[1].Children[6];
        // Passes whether the hit test finds nothing there or some other object; only reaching the
        // picture itself is a failure.
        Assert.NotSame(nextPicture, host.World.Ui.HitTest(Middle(nextPicture))?.SceneObject);

        for (var s = 0; s < 3; s++)
        {
            // Looked up afresh each round: once a finished slide is gone, the next one has become
            // child 0.
            var slide = host.Find(Slides)!.Children[0];
            for (var n = 0; n < 3; n++)
            {
                var picture = slide.Children[6 + n];
                Drag(host, ++finger, Middle(picture), Middle(TargetOf(picture)));
            }
            // The index counts placed pictures, not slides, so it reads 3, 6 and 9 after the three
            // rounds.
            Assert.Equal(3 * (s + 1), controller.index);
            // The next slide can be played only after the old one is gone. The last slide is not
            // waited for, as the ending follows it instead.
            if (s < 2) host.StepUntil(() => !slide.Exists, 300, $"slide {s + 1} to go");
        }
        host.StepUntil(() => controller.hasEnded, 300, "the ending");
        Assert.True(controller.isFinalSlide);

        var button = host.Find("Canvas/Palco/Area/Final/Voltar")!;
        Assert.Same(button, host.World.Ui.HitTest(Middle(button))?.SceneObject);
        // Two full taps are queued before another frame runs, to show that an impatient double tap
        // still loads the menu once, as the log count below requires.
        input.Queue(InputEvent.Down(Middle(button), 9));
        input.Queue(InputEvent.Up(Middle(button), 9));
        input.Queue(InputEvent.Down(Middle(button), 9));
        input.Queue(InputEvent.Up(Middle(button), 9));
        host.StepUntil(() => host.LoadedSceneNames.SequenceEqual(["Menu 2"]), 200, "Menu 2");
        host.Step(10);

        Assert.Equal(1, log.ToString().Split('\n').Count(l => l.Trim() == "scene loading: Menu 2 (Single)"));
        Assert.Empty(host.World.Log.Errors);
        var played = host.Platform.Audio.Played.Select(p => Path.GetFileName(p.Path)).ToList();
        // One chime for each completed slide, not for each picture, while each of the nine words
        // is heard exactly once.
        Assert.Equal(3, played.Count(p => p == "Success.wav" || p == "Success.ogg"));
        foreach (var name in new[] { "Maca", "Banana", "Morango", "Peixe", "Passaro", "Tartaruga", "Carro", "Barco", "Aviao" })
            Assert.Equal(1, played.Count(p => p == $"{name}.ogg"));
    }

    /// <summary>
    /// Covers an overlap in time: the finished slide's pictures pass the border trigger while a
    /// picture of the next slide is being dragged. Their contact must not end that drag.
    /// </summary>
    [Fact]
    public void A_picture_of_the_incoming_slide_held_while_the_row_moves_stays_held_as_the_placed_pictures_cross_the_border()
    {
        var (host, _) = Open(new Vector2(1334, 750));
        using var _ = host.World;
        var container = host.Find(Slides)!;
        var controller = container.GetComponent<Activity4Controller>()!;
        var stage = host.Find("Canvas/Palco")!;
        var input = host.Platform.Input;
        var outgoing = container.Children[0];
        var incoming = container.Children[1];
        for (var n = 0; n < 3; n++)
        {
            var placed = outgoing.Children[6 + n];
            Drag(host, n + 1, Middle(placed), Middle(TargetOf(placed)));
        }
        Assert.Equal(3, controller.index);

        // The child takes the fish as soon as it is in reach, before any placed fruit meets the border.
        var fish = incoming.Children[6];
        host.StepUntil(() => host.World.Ui.HitTest(Middle(fish))?.SceneObject == fish, 300, "the fish to come into reach");
        var left = OnSurface(stage).Min.X;
        // True while the picture's box straddles the stage's left edge, the side by which the
        // finished slide leaves.
        bool Crossing(SceneObject picture) => OnSurface(picture) is var box && box.Min.X <= left && left <= box.Max.X;
        // Makes sure the hold begins before the first crossing, so that all of them happen with
        // the fish in hand.
        Assert.DoesNotContain(outgoing.Children.Skip(6), Crossing);
        var from = Middle(fish);
        input.Queue(InputEvent.Down(from, 7));
        host.RunFrame();
        Assert.Same(fish.Rect, controller.draggingTransform);

        // It is carried toward its shadow, which moves in with its slide, and kept over it.
        var shadow = TargetOf(fish);
        var at = from;
        var crossings = 0;
        // Runs until the finished slide is destroyed; the frame limit turns a slide that never
        // leaves into a failure instead of an endless loop.
        for (var frame = 1; outgoing.Exists; frame++)
        {
            Assert.True(frame < 300, "the first slide has not gone");
            // Covers a quarter of the remaining distance each frame, since the shadow itself is
            // moving. From 80 pixels away, a shadow standing still would be 60 away after one
            // frame and 45 after two.
            at = Vector2.Lerp(at, Middle(shadow), 0.25f);
            input.Queue(InputEvent.Move(at, 7));
            host.RunFrame();
            // Existence is checked again because the frame just run may have destroyed the slide
            // whose children are read here.
            if (outgoing.Exists) crossings += outgoing.Children.Skip(6).Count(Crossing);
            Assert.True(fish.Rect == controller.draggingTransform, $"frame {frame}: the fish was let go");
        }
        // Without at least one crossing the checks in the loop would prove nothing.
        Assert.True(crossings > 0, "no placed fruit crossed the border while the fish was held");

        input.Queue(InputEvent.Move(Middle(shadow), 7));
        input.Queue(InputEvent.Up(Middle(shadow), 7));
        host.RunFrame();
        // Three pictures from the first slide plus the fish.
        Assert.Equal(4, controller.index);
        Assert.Equal(shadow.Rect!.AnchoredPosition, fish.Rect!.AnchoredPosition);
        Assert.Empty(host.World.Log.Errors);
    }

    /// <summary>
    /// Three window shapes times four directions give twelve cases.
    /// </summary>
    public static TheoryData<float, float, string> Pushes()
    {
        var cases = new TheoryData<float, float, string>();
        // Veils above and below, beside, and none to speak of; a push toward each side of the stage.
        foreach (var (width, height) in new[] { (1000f, 750f), (1600f, 700f), (1334f, 750f) })
            foreach (var toward in new[] { "left", "right", "up", "down" })
                cases.Add(width, height, toward);
        return cases;
    }

    /// <summary>
    /// A picture dragged to the stage's edge must be dropped there, while it can still be seen and
    /// grabbed, rather than follow the finger out of reach.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_picture_pushed_toward_a_veil_is_let_go_on_the_stage_s_border_within_reach(float width, float height, string toward)
    {
        var (host, _) = Open(new Vector2(width, height));
        using var _ = host.World;
        var controller = host.Find(Slides)!.GetComponent<Activity4Controller>()!;
        var stage = OnSurface(host.Find("Canvas/Palco")!);
        var input = host.Platform.Input;
        var slide = host.Find(Slides)!.Children[0];
        var picture = slide.Children[toward switch { "up" => 6, "down" => 8, _ => 7 }];
        var from = Middle(picture);
        var direction = toward switch { "left" => -Vector2.UnitX, "right" => Vector2.UnitX, "up" => Vector2.UnitY, _ => -Vector2.UnitY };
        // The finger goes as far as the window lets it, past the stage's edge wherever a veil is.
        var end = Vector2.Clamp(from + direction * 2000, Vector2.Zero, new Vector2(width - 1, height - 1));

        input.Queue(InputEvent.Down(from, 1));
        host.RunFrame();
        Assert.Same(picture.Rect, controller.draggingTransform);
        var at = from;
        // The controller clearing its dragged picture is what ends the loop. If the finger reaches
        // the end point with the picture still held, the assertion fails.
        while (controller.draggingTransform is not null)
        {
            Assert.True(Vector2.Distance(at, end) > 0, $"{toward}: held all the way to the window's edge at {end}");
            // Steps of 6 pixels keep the picture from overshooting the edge by much, which the
            // tolerance of 10 below relies on. The last step lands exactly on the end, so the
            // distance can become zero.
            at = Vector2.Distance(at, end) <= 6 ? end : at + direction * 6;
            input.Queue(InputEvent.Move(at, 1));
            host.RunFrame();
        }

        // Let go where its side meets the stage's edge: most of it, its middle too, still on the stage.
        var box = OnSurface(picture);
        // Reduces the four directions to one axis: near is the side facing the stage's edge, far
        // the opposite side.
        var (edge, near, far, middle) = toward switch
        {
            "left" => (stage.Min.X, box.Min.X, box.Max.X, Middle(picture).X),
            "right" => (stage.Max.X, box.Max.X, box.Min.X, Middle(picture).X),
            "up" => (stage.Max.Y, box.Max.Y, box.Min.Y, Middle(picture).Y),
            _ => (stage.Min.Y, box.Min.Y, box.Max.Y, Middle(picture).Y),
        };
        // +1 for left and down, -1 for right and up. With a right edge at 1300 and a middle at
        // 1240, (1240 - 1300) × -1 = 60, which is positive and so still on the stage.
        var inward = Math.Sign(far - near);
        Assert.True(Math.Abs(near - edge) < 10, $"{toward}: let go with its side at {near}, the stage's edge at {edge}");
        Assert.True((middle - edge) * inward > 0, $"{toward}: its middle {middle} is past the stage's edge {edge}");
        var letGoAt = Middle(picture);

        // The rest of the push and the release leave it there; a new press picks it up and places it.
        input.Queue(InputEvent.Move(end, 1));
        input.Queue(InputEvent.Up(end, 1));
        host.Step(2);
        Assert.Equal(letGoAt, Middle(picture));
        // The picture must also be the topmost thing at its middle, or the second finger could not
        // pick it up.
        Assert.Same(picture, host.World.Ui.HitTest(letGoAt)?.SceneObject);
        Drag(host, 2, letGoAt, Middle(TargetOf(picture)));
        Assert.Equal(1, controller.index);
        Assert.Empty(host.World.Log.Errors);
    }
}
