/*
 * Checks when 2D trigger contacts begin and end, and which objects are told. Place builds an
 * object from a Shape, with a collider, optionally a rigid body, and a ContactNote that writes
 * into the shared _journal; MoverAndZone pairs a box that has a body with a trigger. A test then
 * moves or alters the objects, runs frames on the host so that contacts are found, and compares
 * the journal, clearing it between phases so that each comparison shows only the latest reports.
 * The last two tests do the same with UI rectangles and with a scene read from YAML.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Physics2D;

/// <summary>Writes "Self enters Other" and "Self leaves Other" into a journal; may fail on entering.</summary>
public sealed class ContactNote : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    /// <summary>
    /// Null until a test assigns it after AddComponent; contacts reported before then leave no
    /// entry.
    /// </summary>
    public List<string>? journal;
    public bool failOnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Thrown before the journal is written, so a failing note leaves no entry of its own.
        if (failOnEnter) throw new InvalidOperationException("no room here");
        journal?.Add($"{SceneObject.Name} enters {other.SceneObject.Name}");
    }

    public void OnTriggerExit2D(Collider2D other) => journal?.Add($"{SceneObject.Name} leaves {other.SceneObject.Name}");
}

public class TriggerContactTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so host, scene and journal start fresh every
    /// time.
    /// </summary>
    private readonly TestHost _host;
    private readonly Scene _scene;
    private readonly List<string> _journal = new();

    /// <summary>
    /// xUnit needs a single public constructor; the private one lets a test build a second instance
    /// whose host logs handler errors instead of rethrowing them.
    /// </summary>
    public TriggerContactTests() : this(rethrowErrors: true) { }

    private TriggerContactTests(bool rethrowErrors)
    {
        _host = new TestHost(rethrowErrors: rethrowErrors);
        _scene = _host.CreateScene();
    }

    /// <summary>A shape in world units: a box (centre, size, turn) or, with points, an edge chain.</summary>
    public sealed record Shape(Vector2 At, Vector2 Size, float Degrees = 0, Vector2[]? Chain = null, float ParentScale = 1);

    /// <summary>
    /// The size is the side of a square around its centre: 10 at (0, 0) spans -5 to 5 on both axes.
    /// </summary>
    private static Shape Box(float x, float y, float size = 10, float degrees = 0, float parentScale = 1) =>
        new(new Vector2(x, y), new Vector2(size, size), degrees, null, parentScale);

    /// <summary>
    /// Takes x and y in turn: Chain(0, 9, 9, 0) gives the points (0, 9) and (9, 0). The object
    /// itself stays at the origin, so its local points are also world points.
    /// </summary>
    private static Shape Chain(params float[] xy) =>
        new(Vector2.Zero, Vector2.Zero, Chain: Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray());

    /// <summary>
    /// Position and turn are set as local values, so a scaled parent stretches the offset along
    /// with the box; without a parent they are world values. The shape's chain decides the collider
    /// type, and the later lookup by the base class Collider2D serves both types.
    /// </summary>
    private SceneObject Place(string name, Shape shape, bool trigger, bool body)
    {
        SceneObject? parent = null;
        if (shape.ParentScale != 1)
        {
            parent = _scene.CreateObject(name + " parent");
            parent.Transform.LocalScale = new Vector3(shape.ParentScale, shape.ParentScale, 1);
        }
        var obj = _host.World.CreateObject(name, parent, scene: _scene);
        obj.Transform.LocalPosition = new Vector3(shape.At, 0);
        obj.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, shape.Degrees));
        if (shape.Chain is { } points)
            obj.AddComponent<EdgeCollider2D>().Points = [.. points];
        else
            obj.AddComponent<BoxCollider2D>().Size = shape.Size;
        obj.GetComponent<Collider2D>()!.IsTrigger = trigger;
        if (body) obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<ContactNote>().journal = _journal;
        return obj;
    }

    /// <summary>
    /// Only the mover has a body and only the zone is a trigger, which is enough for both sides to
    /// be told of a contact.
    /// </summary>
    private (SceneObject Mover, SceneObject Zone) MoverAndZone(Shape mover, Shape zone) =>
        (Place("Mover", mover, trigger: false, body: true), Place("Zone", zone, trigger: true, body: false));

    /// <summary>
    /// Sets the world position, so for an object under a scaled canvas x and y are surface pixels,
    /// not canvas units.
    /// </summary>
    private static void MoveTo(SceneObject obj, float x, float y) => obj.Transform.Position = new Vector3(x, y, 0);

    /// <summary>
    /// Plain boxes reach 5 from their centre, so at distance 10 their edges meet, which counts as
    /// touching. For the diamond, the zone at (10, 10) has its near corner at (5, 5), sum 10 and
    /// outside 7.07; at (8, 8) the corner is (3, 3), sum 6 and inside. The short chain lies on x +
    /// y = 9: the upright box's corner reaches 10 and is cut, the diamond is not. The scaled box
    /// ends at 21, between zones that begin at 20 and at 22.
    /// </summary>
    public static TheoryData<string, Shape, Shape, bool> Cases => new()
    {
        // name, mover (a moving box), zone (a trigger), whether they touch
        { "boxes apart", Box(0, 0), Box(20, 0), false },
        { "boxes sharing an edge", Box(0, 0), Box(10, 0), true },
        { "boxes overlapping", Box(0, 0), Box(8, 3), true },
        // Turned 45°, the mover is a diamond reaching x + y = 7.07; their bounds overlap either way.
        { "turned 45°, the zone's corner just beyond its side", Box(0, 0, degrees: 45), Box(10, 10), false },
        { "turned 45°, the zone's corner inside its side", Box(0, 0, degrees: 45), Box(8, 8), true },
        { "a chain crossing the box", Box(0, 0), Chain(-20, 2, 20, -2), true },
        { "a closed chain around the box, touching none of its sides", Box(0, 0), Chain(-20, 20, 20, 20, 20, -20, -20, -20, -20, 20), false },
        { "a chain cutting the box's corner", Box(0, 0), Chain(0, 9, 9, 0), true },
        { "the same chain past the corner of the box turned 45°", Box(0, 0, degrees: 45), Chain(0, 9, 9, 0), false },
        // Under a parent scaled 3×, local x 2 lands at 6 and the box spans -9 to 21.
        { "a scaled parent carries the box into the zone", Box(2, 0, parentScale: 3), Box(25, 0), true },
        { "a scaled parent carries the box not quite far enough", Box(2, 0, parentScale: 3), Box(27, 0), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_touch_where_their_world_placements_overlap(string name, Shape mover, Shape zone, bool touching)
    {
        MoverAndZone(mover, zone);
        _host.RunFrame();

        // Both sides are told once, the mover first, and a miss must leave the journal empty.
        // Assert.True is used so that the failure message can carry the case's name.
        Assert.True((touching ? new[] { "Mover enters Zone", "Zone enters Mover" } : []).SequenceEqual(_journal), $"{name}: {string.Join(", ", _journal)}");
    }

    [Fact]
    public void A_contact_begins_once_while_the_shapes_overlap_ends_once_and_begins_again()
    {
        var (mover, _) = MoverAndZone(Box(-30, 0), Box(0, 0));
        var seen = new List<string>();
        // The shapes touch while the centres are at most 10 apart: -20 is outside, -5 enters, 0
        // and 5 stay in without a new report, 30 leaves, 40 stays out and 3 enters again.
        foreach (var x in new float[] { -20, -5, 0, 5, 30, 40, 3 })
        {
            MoveTo(mover, x, 0);
            _host.RunFrame();
            seen.Add($"{x}: {string.Join(", ", _journal)}");
            _journal.Clear();
        }

        Assert.Equal(
        [
            "-20: ",
            "-5: Mover enters Zone, Zone enters Mover",
            "0: ",
            "5: ",
            "30: Mover leaves Zone, Zone leaves Mover",
            "40: ",
            "3: Mover enters Zone, Zone enters Mover",
        ], seen);
    }

    /// <summary>
    /// The boxes start out overlapping from x 0 to 5, so distance cannot explain the silence; each
    /// case takes away one condition for a contact. A null body type means that the mover gets no
    /// Rigidbody2D at all.
    /// </summary>
    [Theory]
    [InlineData("neither has a rigid body", null, true, true)]
    [InlineData("the only body is static", RigidbodyType2D.Static, true, true)]
    [InlineData("the only body is not simulated", RigidbodyType2D.Dynamic, false, true)]
    [InlineData("neither is a trigger", RigidbodyType2D.Dynamic, true, false)]
    public void No_contact_is_reported_without_a_moving_body_or_without_a_trigger(
        string name, RigidbodyType2D? bodyType, bool simulated, bool trigger)
    {
        var mover = Place("Mover", Box(0, 0), trigger: false, body: bodyType is not null);
        Place("Zone", Box(5, 0), trigger: trigger, body: false);
        // Changed before the first frame, so that no contact can begin under the body's default
        // settings.
        if (mover.GetComponent<Rigidbody2D>() is { } body)
            (body.BodyType, body.Simulated) = (bodyType!.Value, simulated);

        _host.Step(3);

        Assert.True(_journal.Count == 0, $"{name}: {string.Join(", ", _journal)}");
    }

    /// <summary>
    /// Without its collider the zone still has an active ContactNote, so both sides hear of the
    /// end. A deactivated or destroyed zone no longer gets the call, and only the mover does.
    /// </summary>
    [Theory]
    [InlineData("its collider switched off", new[] { "Mover leaves Zone", "Zone leaves Mover" })]
    [InlineData("its collider removed", new[] { "Mover leaves Zone", "Zone leaves Mover" })]
    [InlineData("its object deactivated", new[] { "Mover leaves Zone" })]
    [InlineData("its object destroyed", new[] { "Mover leaves Zone" })]
    public void A_zone_taken_away_mid_contact_ends_it_once_for_whoever_is_still_there(string how, string[] expected)
    {
        var (_, zone) = MoverAndZone(Box(0, 0), Box(5, 0));
        _host.RunFrame();
        _journal.Clear();

        var collider = zone.GetComponent<Collider2D>()!;
        switch (how)
        {
            case "its collider switched off": collider.Enabled = false; break;
            case "its collider removed": collider.Destroy(); break;
            case "its object deactivated": zone.SetActive(false); break;
            case "its object destroyed": zone.Destroy(); break;
        }
        // Three frames, so that an end reported again in a later frame would show up as extra
        // entries.
        _host.Step(3);
        Assert.Equal(expected, _journal);

        // Back on, the same collider begins a new contact.
        _journal.Clear();
        // A removed collider or a destroyed object cannot be switched back on, so those two cases
        // stop here.
        if (how == "its collider switched off") collider.Enabled = true;
        else if (how == "its object deactivated") zone.SetActive(true);
        else return;
        _host.RunFrame();
        Assert.Equal(["Mover enters Zone", "Zone enters Mover"], _journal);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_its_object_and_the_other_handlers_still_run()
    {
        // A separate instance with its own host, scene and journal is needed, since this one's
        // host rethrows handler errors.
        var tests = new TriggerContactTests(rethrowErrors: false);
        var (mover, _) = tests.MoverAndZone(Box(0, 0), Box(5, 0));
        mover.GetComponent<ContactNote>()!.failOnEnter = true;
        // The mover now carries two notes, the failing one added first; this one and the zone's
        // must still be called after it throws.
        mover.AddComponent<ContactNote>().journal = tests._journal;

        tests._host.RunFrame();

        Assert.Equal(["Mover enters Zone", "Zone enters Mover"], tests._journal);
        var error = Assert.Single(tests._host.World.Log.Errors);
        Assert.Contains("ContactNote on 'Mover' failed on trigger enter with 'Zone'", error);
        Assert.Contains("no room here", error);
    }

    [Fact]
    public void A_dragged_ui_picture_enters_a_trigger_box_on_a_ui_object_when_its_rectangle_first_reaches_it()
    {
        // Canvas scale 2: canvas units are two surface pixels, and contacts are tested in surface pixels.
        _host.Platform.Graphics.SurfaceSize = new Vector2(2668, 1500);
        var canvas = _scene.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var picture = _host.World.CreateObject("Picture", canvas, ui: true);
        // At canvas scale 2 this covers 200 by 120 surface pixels.
        picture.Rect!.SizeDelta = new Vector2(100, 60);
        picture.Rect.Pivot = Vector2.Zero;               // the box still covers the rectangle
        picture.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        // No size is given: the box takes its extent from the rectangle, so it lies to the right
        // of and above the corner pivot.
        picture.AddComponent<BoxCollider2D>();
        picture.AddComponent<ContactNote>().journal = _journal;
        var edge = _host.World.CreateObject("Edge", canvas, ui: true);
        // Anchored to the middle of the canvas's right side, x 1334. The offset of -20 puts the
        // strip's centre at 1314, and half its width of 40 gives the 1294 to 1334 noted below.
        edge.Rect!.AnchorMin = edge.Rect.AnchorMax = new Vector2(1, 0.5f);
        edge.Rect.SizeDelta = new Vector2(40, 750);      // a strip along the right side, x 1294..1334 in canvas units
        edge.Rect.AnchoredPosition = new Vector2(-20, 0);
        edge.AddComponent<BoxCollider2D>().IsTrigger = true;
        edge.AddComponent<ContactNote>().journal = _journal;

        // The finger drags the picture's pivot (its lower-left corner) rightward, 200 pixels a frame.
        var enteredAt = new List<float>();
        for (var x = 1000f; x <= 2600; x += 200)
        {
            MoveTo(picture, x, 700);
            _host.RunFrame();
            // At x 2200 the right side is at 2400, short of the strip; at 2400 it is at 2600,
            // inside it. At 2600 the picture still overlaps the strip, so the contact goes on and
            // nothing new is noted.
            if (_journal.Count > 0) enteredAt.Add(x);
            _journal.Clear();
        }

        // The picture is 200 pixels wide and the strip begins at 2588: its right side gets there at x 2400.
        Assert.Equal([2400f], enteredAt);
    }

    [Fact]
    public void Colliders_and_bodies_read_from_a_scene_file_report_once_the_scene_is_active()
    {
        // A screen-edge chain round the canvas (in its own units, from its pivot in the middle) and a
        // picture that sits across the right-hand edge; a second picture well inside touches nothing.
        using var content = new ContentFolder().With("S/Main.scene.yaml", """
            objects:
              - name: Canvas
                rect: {}
                components:
                  - Canvas
                  - EdgeCollider2D: { isTrigger: true, points: [[-667, 375], [667, 375], [667, -375], [-667, -375], [-667, 375]] }
                children:
                  - name: Across
                    rect: { anchoredPosition: [650, 0], sizeDelta: [80, 80] }
                    components:
                      - Rigidbody2D: { bodyType: Kinematic }
                      - BoxCollider2D
                  - name: Inside
                    rect: { sizeDelta: [80, 80] }
                    components:
                      - Rigidbody2D
                      - BoxCollider2D: { size: [80, 80] }
            """);
        var host = new TestHost(content.Root);
        host.LoadScene("Main");   // its first fixed step ran in the frame it became active
        var journal = new List<string>();
        // The notes are added after the edge contact has begun, so its enter is not in the journal
        // and the first entries are those of its end.
        foreach (var name in new[] { "Canvas", "Canvas/Across", "Canvas/Inside" })
            host.Find(name)!.AddComponent<ContactNote>().journal = journal;
        var across = host.Find("Canvas/Across")!.Rect!;

        // Moved onto the other picture: neither is a trigger, so only the end of the edge contact counts.
        across.AnchoredPosition = Vector2.Zero;
        host.RunFrame();
        Assert.Equal(["Canvas leaves Across", "Across leaves Canvas"], journal);

        journal.Clear();
        // Centred at 650 and 80 wide, the picture spans 610 to 690 and so lies across the chain's
        // right side at 667 again.
        across.AnchoredPosition = new Vector2(650, 0);
        host.RunFrame();
        Assert.Equal(["Canvas enters Across", "Across enters Canvas"], journal);
    }
}
