/*
 * Drives the drag-and-drop activity through a headless host and checks where pictures end up,
 * which sounds are played and when the slides change. The constructor lays down the content, loads
 * a scene whose text is generated by Scene, and runs one frame before a test begins. Tests then
 * queue pointer events, through Drop and PlaceAll or by hand, and run frames so that the
 * controller reacts to them. Positions are read back in slide units and sounds from the stage's
 * list of what was played. The controller's index counts placements across the slides, so the
 * slides have to be filled in order.
 */
using System.Numerics;
using System.Text;
using App;
using Engine.Input;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Platform;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// The drag-and-drop controller on a small scene of its own: a 1920 × 1080 canvas on a surface of
/// the same size (so canvas units are pixels, the slide on view is centred on (960, 540)), three
/// slides of three pictures, three targets and two decoys, the screen edge, and an ending whose
/// button advances. The third slide's pictures mark it as the last when placed.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class DragAndDropTests : IDisposable
{
    private const string Root = "Canvas/Area/Slides";
    private static readonly Vector2 Middle = new(960, 540);

    // In a slide's own units, from its middle: the pictures in a column on the left, the targets
    // in a row above the decoys.
    private static readonly Vector2[] Pictures = [new(-700, 300), new(-700, 0), new(-700, -300)];
    /// <summary>
    /// Targets and decoys are 200 square, so the first target covers 100 to 300 on both axes; the
    /// drop cases are chosen against those limits.
    /// </summary>
    private static readonly Vector2[] Targets = [new(200, 200), new(500, 200), new(800, 200)];
    private static readonly Vector2[] Decoys = [new(300, -250), new(650, -250)];

    /// <summary>
    /// Owns the host and the content; xUnit builds a new test object for each case, so changes a
    /// case makes to the scene do not reach the next one.
    /// </summary>
    private readonly ActivityStage _stage;

    public DragAndDropTests()
    {
        // The files have to exist before the scene is loaded, since the scene refers to the sound
        // and the ending template by path. The ending's button names its target by scene path,
        // because the template itself holds no Area.
        _stage = new ActivityStage(files: content => content
            .WithSilence("Sons/Nome.wav", 0.3f)
            .With("T/Fim.template.yaml", """
                object:
                  name: Fim
                  rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                  components:
                    - Image
                  children:
                    - name: Voltar
                      rect: { sizeDelta: [200, 200] }
                      components:
                        - Image
                        - Button:
                            onClick:
                              - { target: !scene Canvas/Area, component: ActivityUtilities, method: NextSlide }
                """)
            .With("Cenas/Teste/Arrastar.scene.yaml", Scene()));
        // Matching the canvas's reference resolution gives a scale of 1, which OnScreen relies on
        // when it adds slide units straight to surface pixels.
        Host.Platform.Graphics.SurfaceSize = new Vector2(1920, 1080);
        Host.LoadScene("Arrastar");
        Host.RunFrame();   // the start positions are taken at the end of the first frame
        Controller = Host.Find(Root)!.GetComponent<Activity4Controller>()!;
    }

    public void Dispose() => _stage.Dispose();

    private Engine.Headless.TestHost Host => _stage.Host;
    private Activity4Controller Controller { get; }
    /// <summary>
    /// Looked up by path at each use, as are the pictures and targets, so a removed slide is not
    /// reached through an old reference.
    /// </summary>
    private SceneObject Container => Host.Find(Root)!;
    /// <summary>
    /// Slides and pictures are numbered from 1 as in the scene's names, while the position arrays
    /// start at 0; hence the n - 1 wherever both are used.
    /// </summary>
    private UiRect Picture(int slide, int n) => Host.Find($"{Root}/S{slide}/P{n}")!.Rect!;
    private UiRect Target(int slide, int n) => Host.Find($"{Root}/S{slide}/T{n}")!.Rect!;
    private int Count(string sound) => _stage.Played.Count(p => p == sound);

    /// <summary>Where a point of the slide on view (slide units from its middle) is on the surface.</summary>
    private static Vector2 OnScreen(Vector2 inSlide) => Middle + inSlide;

    /// <summary>The scene: pointer down holds the picture, up lets it go, a placement says its name.</summary>
    private static string Scene()
    {
        // The blank line before the closing quotes leaves a line break after the last "children:",
        // so the first slide starts on its own line. That key is indented by 12 spaces, which is
        // why slides are written at depth 7, or 14 spaces.
        var text = new StringBuilder("""
            objects:
              - name: Entrada
                components:
                  - PointerDispatcher
              - name: Canvas
                rect: {}
                components:
                  - Canvas: { referenceResolution: [1920, 1080], scaleMode: FitInside }
                children:
                  - name: Area
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components:
                      - ActivityUtilities
                    children:
                      - name: Slides
                        rect: { sizeDelta: [1920, 1080] }
                        components:
                          - RowLayout
                          - AudioSource
                          - ScenePicker: { scene: Menu 2 }
                          - Activity4Controller: { endingTemplate: !asset "T/Fim.template.yaml" }
                        children:

            """);
        // Depth counts steps of two spaces. A component's settings sit two steps below its dash,
        // as "triggers:" at 13 under the trigger at 11, because the dash itself takes up one step.
        void Line(int depth, string line) => text.Append(' ', 2 * depth).Append(line).Append('\n');
        for (var s = 1; s <= 3; s++)
        {
            var slide = $"{Root}/S{s}";
            Line(7, $"- name: S{s}");
            Line(8, "rect: { sizeDelta: [1920, 1080] }");
            Line(8, "children:");
            Line(9, "- name: Fundo");
            Line(10, "rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }");
            Line(10, "components: [{ Image: { raycastTarget: false } }]");
            // Written before the pictures, after the background, these five take sibling indices 1
            // to 5 and the pictures 6 to 8. The pictures are therefore drawn over them, and the
            // index checks in the tests depend on this order.
            string[] places = ["T1", "T2", "T3", "D1", "D2"];
            Vector2[] at = [.. Targets, .. Decoys];
            for (var i = 0; i < places.Length; i++)
            {
                Line(9, $"- name: {places[i]}");
                Line(10, $"rect: {{ anchoredPosition: [{at[i].X}, {at[i].Y}], sizeDelta: [200, 200] }}");
                // The areas take no raycasts, so a press can only land on a picture and never on
                // the target or decoy around it.
                Line(10, "components: [{ Image: { raycastTarget: false } }]");
            }
            for (var n = 1; n <= 3; n++)
            {
                // Everything but the picture's own target rejects it: for P1 that is T2, T3, D1
                // and D2.
                var rejects = string.Join(", ", places.Where(p => p != $"T{n}").Select(p => $"!ref {slide}/{p}"));
                Line(9, $"- name: P{n}");
                Line(10, $"rect: {{ anchoredPosition: [{Pictures[n - 1].X}, {Pictures[n - 1].Y}], sizeDelta: [200, 200] }}");
                Line(10, "components:");
                Line(11, "- Image");
                Line(11, "- BoxCollider2D");
                Line(11, "- Rigidbody2D: { bodyType: Kinematic }");
                Line(11, $"- CollisionController: {{ targetArea: !ref {slide}/T{n}, rejectAreas: [{rejects}] }}");
                Line(11, "- PointerEventTrigger:");
                Line(13, "triggers:");
                Line(14, "- eventType: PointerDown");
                Line(15, "callback:");
                // The press hands this picture to the controller by setting a property, and the
                // release below calls a method without an argument; the controller has to remember
                // which picture is held.
                Line(16, $"- {{ target: !ref {Root}, component: Activity4Controller, property: draggingTransform, argument: !ref {slide}/P{n} }}");
                Line(14, "- eventType: PointerUp");
                Line(15, "callback:");
                Line(16, $"- {{ target: !ref {Root}, component: Activity4Controller, method: DetachObject }}");
                // Select is raised by a placement here, not by a press, so counting this sound
                // counts correct drops.
                Line(14, "- eventType: Select");
                Line(15, "callback:");
                Line(16, "- { target: !ref Canvas/Area, component: ActivityUtilities, method: PlayOneShot, argument: !asset \"Sons/Nome.wav\" }");
                // Only the third slide's pictures set the flag, so it stays false until one of
                // them is placed.
                if (s == 3) Line(16, $"- {{ target: !ref {Root}, component: Activity4Controller, property: isFinalSlide, argument: true }}");
            }
        }
        // Indented by six spaces, the border is a sibling of Area and not a child of Slides, so it
        // stays on the screen's edge while the row of slides moves.
        text.Append("""
                  - name: Borda
                    rect: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                    components:
                      - BoxCollider2D
                      - EdgeCollider2D: { isTrigger: true }
                      - ScreenBounds
            """);
        return text.ToString();
    }

    /// <summary>Presses on a picture of the slide on view, drags it to a point and lets go, by mouse or by finger.</summary>
    private void Drop(int n, Vector2 to, bool touch = false, Vector2? at = null)
    {
        // Finger 0 and the mouse go through the same steps; only the pointer number differs.
        var pointer = touch ? 0 : InputEvent.MousePointer;
        // Without a given point the press lands on the picture's starting place.
        var from = at ?? OnScreen(Pictures[n - 1]);
        var input = Host.Platform.Input;
        input.Queue(InputEvent.Down(from, pointer));
        Host.RunFrame();
        // Four even moves with a frame after each, so the controller sees a path and not a jump:
        // from (-700, 300) to (200, 200) each step is 225 across and 25 down.
        for (var i = 1; i <= 4; i++)
        {
            input.Queue(InputEvent.Move(Vector2.Lerp(from, to, i / 4f), pointer));
            Host.RunFrame();
        }
        input.Queue(InputEvent.Up(to, pointer));
        Host.RunFrame();
    }

    private void PlaceAll(int slide, bool touch = false)
    {
        // Let go 30 right and 20 below the centre, still inside the 200-square target, so a
        // placement does not depend on an exact hit.
        for (var n = 1; n <= 3; n++) Drop(n, OnScreen(Targets[n - 1]) + new Vector2(30, -20), touch);
        // The index keeps counting over the slides: 3, 6 and 9 after the first, second and third.
        Assert.Equal(3 * slide, Controller.index);
    }

    /// <summary>
    /// The offsets probe the edges of the first target: letting go at (290, 290) is inside its 100
    /// to 300 range, while a y of 99 is just below it. Listing the same reject area twice shows
    /// that overlapping areas give one error, not two.
    /// </summary>
    public static TheoryData<string, Action<CollisionController, DragAndDropTests>, Vector2, string, int> Drops => new()
    {
        // name, what the scene is changed to, where picture 1 is let go (slide units), what becomes of it, "Error" sounds
        { "on its target: placed", (_, _) => { }, Targets[0] + new Vector2(90, 90), "placed", 0 },
        { "on its target inside a reject area: placed, no error", (c, t) => c.rejectAreas = [t.Target(1, 1)], Targets[0], "placed", 0 },
        { "over two overlapping reject areas: one error, back", (c, t) => c.rejectAreas = [t.Target(1, 2), t.Target(1, 2)], Targets[1], "start", 1 },
        { "on a decoy: an error, back", (_, _) => { }, Decoys[0], "start", 1 },
        { "just outside its target: back, silent", (_, _) => { }, Targets[0] + new Vector2(0, -101), "start", 0 },
        { "with no reject areas, on a decoy: back, silent", (c, _) => c.rejectAreas = null, Decoys[0], "start", 0 },
        { "with no target: stays where it was let go", (c, _) => c.targetArea = null, Targets[0], "dropped", 0 },
        { "with no collision controller: stays", (c, _) => c.DestroyImmediate(), Targets[0], "dropped", 0 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_is_judged_by_the_pointer_alone(string name, Action<CollisionController, DragAndDropTests> change, Vector2 at, string outcome, int errors)
    {
        var picture = Picture(1, 1);
        // Applied before the press, so the whole drag runs with the changed settings.
        change(picture.SceneObject.GetComponent<CollisionController>()!, this);

        Drop(1, OnScreen(at));
        // One more frame after the release, so a late second sound or correction would still be
        // caught.
        Host.RunFrame();

        // A placed picture snaps to its target's centre, so a drop at (290, 290) is expected at
        // (200, 200); only the "dropped" cases keep the pointer's position.
        var expected = outcome switch
        {
            "placed" => Targets[0],
            "start" => Pictures[0],
            _ => at,
        };
        Assert.True(expected == picture.AnchoredPosition, $"{name}: at {picture.AnchoredPosition}");
        Assert.True(errors == Count("Error.wav"), $"{name}: {Count("Error.wav")} errors");
        Assert.Equal(outcome == "placed" ? 1 : 0, Controller.index);
        Assert.Equal(outcome == "placed" ? 1 : 0, Count("Nome.wav"));
        // A placement takes away the picture's trigger, which is what stops it from being picked
        // up again; other outcomes leave it.
        Assert.Equal(outcome != "placed", picture.SceneObject.GetComponent<PointerEventTrigger>() is not null);
        Assert.Null(Controller.draggingTransform);
        Assert.Empty(_stage.Errors);
    }

    [Fact]
    public void A_held_picture_follows_the_finger_on_top_and_a_placed_one_can_no_longer_be_moved()
    {
        var picture = Picture(1, 2);
        var input = Host.Platform.Input;
        // Press and move are queued for one frame, so the picture must be held and moved within
        // that same frame.
        input.Queue(InputEvent.Down(OnScreen(Pictures[1]), 0));
        input.Queue(InputEvent.Move(OnScreen(new Vector2(-300, -100)), 0));
        Host.RunFrame();
        Assert.Same(picture, Controller.draggingTransform);
        Assert.Equal(new Vector2(-300, -100), picture.AnchoredPosition);
        Assert.Equal(8, picture.SceneObject.SiblingIndex);   // drawn over the other pictures

        input.Queue(InputEvent.Move(OnScreen(Targets[1]), 0));
        input.Queue(InputEvent.Up(OnScreen(Targets[1]), 0));
        Host.RunFrame();
        // Once placed it drops to index 6, the first after the background and the five areas, so
        // pictures still to be dragged pass over it.
        Assert.Equal((Targets[1], 6), (picture.AnchoredPosition, picture.SceneObject.SiblingIndex));

        Drop(2, OnScreen(Decoys[0]));   // pressed where it now sits: nothing takes the press
        Assert.Equal(Targets[1], picture.AnchoredPosition);
        Assert.Equal(1, Controller.index);
    }

    [Theory]
    [InlineData("on the left edge: inside", -960, 0, false)]
    [InlineData("on the bottom edge: inside", 0, -540, false)]
    [InlineData("on the right edge: outside", 960, 0, true)]
    [InlineData("on the top edge: outside", 0, 540, true)]
    public void A_picture_whose_pivot_leaves_its_slide_goes_back_to_its_start(string name, float x, float y, bool sentBack)
    {
        // The position is set directly, with no pointer involved: the slide's limits are checked
        // in a frame even when nothing is dragged. The range includes its lower ends and excludes
        // its upper ones, -960 to 960 across and -540 to 540 up.
        var picture = Picture(1, 3);
        picture.AnchoredPosition = new Vector2(x, y);
        Host.RunFrame();
        var expected = sentBack ? Pictures[2] : new Vector2(x, y);
        Assert.True(expected == picture.AnchoredPosition, $"{name}: {picture.AnchoredPosition}");
    }

    [Theory]
    // another picture set to (slide units), where it is then, whether the held one is still held
    [InlineData("another picture leaves its slide: it goes back and the drag ends", 0, 1000, "start", false)]
    [InlineData("another picture touches the screen edge: it stays, the held one too", -900, 0, "there", true)]
    public void Another_picture_out_of_its_slide_ends_the_drag_but_its_touch_on_the_edge_does_not(string name, float x, float y, string after, bool stillHeld)
    {
        var held = Picture(1, 1);
        var other = Picture(1, 2);
        Host.Platform.Input.Queue(InputEvent.Down(OnScreen(Pictures[0])));
        Host.RunFrame();
        Assert.Same(held, Controller.draggingTransform);

        // At -900 the pivot is still inside the slide, but the picture's half width of 100 carries
        // it past the edge at -960. At y = 1000 the pivot itself is outside.
        other.AnchoredPosition = new Vector2(x, y);
        Host.Step(3);

        Assert.True(stillHeld == (Controller.draggingTransform == held), $"{name}: held {Controller.draggingTransform?.SceneObject.Name}");
        Assert.Equal(after == "start" ? Pictures[1] : new Vector2(x, y), other.AnchoredPosition);
    }

    [Fact]
    public void The_held_picture_pushed_against_the_screen_edge_is_let_go_there()
    {
        var held = Picture(1, 1);
        var input = Host.Platform.Input;
        input.Queue(InputEvent.Down(OnScreen(Pictures[0])));
        Host.RunFrame();
        // In slide units this is (-920, 160): the pivot is inside the slide, so the picture is not
        // sent back, but its left side reaches 60 pixels beyond the screen.
        input.Queue(InputEvent.Move(new Vector2(40, 700)));
        Host.Step(3);

        Assert.Null(Controller.draggingTransform);
        Assert.Equal(new Vector2(40, 700) - Middle, held.AnchoredPosition);
        // The drag has already ended, so neither the move nor the release may touch the picture.
        input.Queue(InputEvent.Move(new Vector2(300, 700)));
        input.Queue(InputEvent.Up(new Vector2(300, 700)));
        Host.Step(2);
        Assert.Equal(new Vector2(40, 700) - Middle, held.AnchoredPosition);   // no check on the release: it stays
    }

    [Fact]
    public void A_slide_is_cheered_after_a_second_moves_off_after_two_and_the_next_is_at_rest_after_three()
    {
        var first = Host.Find($"{Root}/S1")!;
        PlaceAll(1);
        var placedAt = _stage.Now;
        double? cheered = null, moving = null;
        var frames = new List<(double At, float X, string First)>();
        // A little over the three seconds expected, so the frames after the arrival are recorded
        // too.
        while (_stage.Now - placedAt < 3.2)
        {
            Host.RunFrame();
            var x = Container.Rect!.AnchoredPosition.X;
            // The assignment takes effect only while the value is null, so this and the next line
            // keep the first moment each thing was seen.
            cheered ??= Count("Success.wav") > 0 ? _stage.Now - placedAt : null;
            moving ??= x < 0 ? _stage.Now - placedAt : null;
            frames.Add((_stage.Now - placedAt, x, Container.Children.First(c => c.Exists).Name));
        }

        // Each step a second of summed frame times after the one before (0.02 s frames add up to
        // a second in 50 or, as single-precision sums fall short, 51 of them).
        Assert.Equal(1, cheered!.Value, 0.021);
        Assert.Equal(1, moving!.Value - cheered.Value, 0.021);
        // Every drawn frame shows either the first slide on its way out or the second at rest.
        Assert.All(frames, f => Assert.True(f.First == "S1" ? f.X <= 0 && f.X > -1920 : f.X == 0, $"{f.At:0.00} s: {f.First} at {f.X}"));
        // The first slide's removal and the row's return to 0 must fall in the same frame;
        // otherwise the second slide would be drawn a full width out of place.
        var arrived = frames.First(f => f.First == "S2").At;
        Assert.Equal(1, arrived - moving.Value, 0.021);
        Assert.False(first.Exists);
        Assert.Equal(new Vector2(0, 0), Host.Find($"{Root}/S2")!.Rect!.AnchoredPosition);
        Assert.Equal(1, Count("Success.wav"));
    }

    [Fact]
    public void Played_through_by_finger_the_slides_change_at_three_and_six_and_the_ending_leaves_once()
    {
        PlaceAll(1, touch: true);

        // A picture of the second slide placed while it is still moving in counts once.
        Host.StepUntil(() => Container.Rect!.AnchoredPosition.X < -1000, 200, "the move to be halfway");
        var input = Host.Platform.Input;
        // The second slide lies 1920 to the right within the row, so with the row at -1100 its
        // points are shifted by 820. The shift is read at each call, because the row moves on
        // between the press and the release.
        Vector2 Incoming(Vector2 inSlide) => OnScreen(inSlide) + new Vector2(Container.Rect!.AnchoredPosition.X + 1920, 0);
        input.Queue(InputEvent.Down(Incoming(Pictures[0]), 0));
        Host.RunFrame();
        input.Queue(InputEvent.Up(Incoming(Targets[0]), 0));
        Host.RunFrame();
        Assert.Equal(4, Controller.index);
        Host.StepUntil(() => Host.Find($"{Root}/S1") is null, 200, "the first slide to go");
        // Measured within its slide, the placement is unaffected by the move that was going on.
        Assert.Equal(Targets[0], Picture(2, 1).AnchoredPosition);
        for (var n = 2; n <= 3; n++) Drop(n, OnScreen(Targets[n - 1]), touch: true);
        Assert.Equal(6, Controller.index);
        Host.StepUntil(() => _stage.Played.Count(p => p == "Success.wav") == 2, 100, "the second cheer");
        Host.StepUntil(() => Host.Find($"{Root}/S2") is null, 200, "the second slide to go");
        Assert.False(Controller.isFinalSlide);

        PlaceAll(3, touch: true);
        Assert.True(Controller.isFinalSlide);
        Host.StepUntil(() => Count("Success.wav") == 3, 100, "the last cheer");
        var cheeredAt = _stage.Now;
        Host.StepUntil(() => Controller.hasEnded, 100, "the ending");
        // On the last slide the ending waits for the cheering sound's length, not for the move to
        // another slide.
        Assert.Equal(ActivityStage.SuccessLength, _stage.Now - cheeredAt, 0.021);
        var ending = Host.Find("Canvas/Area/Fim")!.Rect!;
        // The template fills its parent exactly; these margins of 16 at the sides and bottom and
        // 120 at the top are applied when the ending is shown.
        Assert.Equal((new Vector2(16, 16), new Vector2(-16, -120)), (ending.OffsetMin, ending.OffsetMax));
        Assert.Equal(Host.Find("Canvas/Area")!.ChildCount - 1, ending.SceneObject.SiblingIndex);
        Assert.Empty(_stage.Errors);

        // A double tap on the ending's button, then more advances, the twelfth a multiple of three:
        // the menu is loaded once, and nothing is cheered or ended again.
        var button = OnScreen(new Vector2(0, -52));
        // The button is in the ending's middle, and the unequal margins put that at (16 - 120) / 2
        // = -52 from the canvas's middle. Both taps arrive in one frame, before the menu can load.
        input.Queue(InputEvent.Down(button, 0));
        input.Queue(InputEvent.Up(button, 0));
        input.Queue(InputEvent.Down(button, 0));
        input.Queue(InputEvent.Up(button, 0));
        Host.RunFrame();
        Assert.True(Controller.index >= 10, $"{Controller.index}");
        while (Controller.index < 13) Controller.NextSlide();
        Host.StepUntil(() => Host.LoadedSceneNames.Contains("Menu 2"), 100, "the menu");
        // Runs on after the menu has appeared, so that a second load or another cheer would be
        // counted below.
        Host.Step(70);

        Assert.Equal(1, _stage.MenuLoads);
        Assert.Equal(3, Count("Success.wav"));
        Assert.Empty(_stage.Errors);
    }
}
