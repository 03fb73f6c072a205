/*
 * Plays scripted mouse and touch input through a headless host and checks which objects hear which
 * pointer events, and in what order. Fixture lays out a surface over the whole canvas with
 * overlapping tappables, a group that takes no pointer and an object that takes the keyboard, then
 * draws one frame. Play turns a script such as "down@A | up@A" into queued events, running a frame
 * for each part between bars and looking up the named points in Places. The handlers append
 * "Name:event" to one shared Journal, which is compared as a single string, so a missing, extra or
 * reordered event fails the test.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Ui;

namespace Engine.Tests.Input;

public class PointerDispatchTests
{
    /// <summary>Writes the events it takes into the journal.</summary>
    public sealed class Tappable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> journal = null!;
        /// <summary>
        /// Called after the click is journaled and while the dispatcher is still working through
        /// the frame, which lets a test switch input off between two queued events.
        /// </summary>
        public Action? onClick;
        /// <summary>
        /// Where the world said the pointer was during the latest up; it stays at zero if no up
        /// arrives.
        /// </summary>
        public Vector2 pointerAtUp;
        public void OnPointerEnter(PointerEventData e) => journal.Add($"{Name}:enter");
        public void OnPointerExit(PointerEventData e) => journal.Add($"{Name}:exit");
        public void OnPointerDown(PointerEventData e) => journal.Add($"{Name}:down");
        /// <summary>
        /// Reads the world's pointer rather than the event's own position, because the test is
        /// about what other code sees when it asks the world during an up.
        /// </summary>
        public void OnPointerUp(PointerEventData e)
        {
            journal.Add($"{Name}:up");
            pointerAtUp = World.Pointer.Position;
        }
        public void OnPointerClick(PointerEventData e) { journal.Add($"{Name}:click"); onClick?.Invoke(); }
    }

    /// <summary>Takes the keyboard when pressed, as a text input does.</summary>
    public sealed class Selectable : Behaviour, ISelectHandler, IDeselectHandler
    {
        public List<string> journal = null!;
        /// <summary>
        /// The data can be null, since a selection need not come from a pointer. There is no click
        /// handler here, so a click on this object goes up to the surface behind it.
        /// </summary>
        public void OnSelect(PointerEventData? e) => journal.Add($"{Name}:select");
        public void OnDeselect(PointerEventData? e) => journal.Add($"{Name}:deselect");
    }

    /// <summary>A surface that takes drags and the taps nothing above it takes.</summary>
    public sealed class Surface : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public List<string> journal = null!;
        public void OnBeginDrag(PointerEventData e) => journal.Add($"{Name}:begin-drag");
        public void OnDrag(PointerEventData e) => journal.Add($"{Name}:drag");
        /// <summary>
        /// Journals how far the release lies from the press: pressed at (600, 375) and let go at
        /// (1100, 600) gives &lt;500, 225&gt;.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => journal.Add($"{Name}:end-drag {e.Position - e.PressPosition}");
        public void OnPointerClick(PointerEventData e) => journal.Add($"{Name}:click");
    }

    // Canvas units are pixels here (1334 × 750), origin at the lower left.
    private static readonly Dictionary<string, Vector2> Places = new()
    {
        ["A"] = new(600, 375),        // A only
        ["A20"] = new(620, 375),      // A, 20 to the right
        ["A5"] = new(605, 378),       // A, within the drag threshold
        ["AB"] = new(720, 375),       // where B covers A
        ["C"] = new(167, 375),        // C, inside a group that takes no pointer
        ["T"] = new(1067, 125),       // T, which takes the keyboard
        ["off"] = new(1100, 600),     // the surface only
    };

    /// <summary>
    /// The canvas middle is (667, 375). A is 200 by 100 around it and so spans 567 to 767 across; B
    /// sits 100 further right and spans 667 to 867. They share 667 to 767, which is why (720, 375)
    /// hits both and (600, 375) hits A alone. Change a size or offset in the constructor and Places
    /// must follow.
    /// </summary>
    private sealed class Fixture
    {
        public readonly TestHost Host = new();
        public readonly List<string> Journal = new();
        public readonly PointerDispatcher Dispatcher;
        public readonly Tappable A;

        public Fixture()
        {
            var world = Host.World;
            Host.CreateScene();
            var canvas = world.CreateObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            Dispatcher = world.CreateObject("Input").AddComponent<PointerDispatcher>();

            // Parent of everything else, so events its children have no handler for, such as A's
            // drags, come up to its Surface.
            var back = Add(canvas, "Back", Vector2.Zero, Vector2.Zero, stretch: true);
            back.AddComponent<Surface>().journal = Journal;
            A = Add(back, "A", new Vector2(200, 100), Vector2.Zero).AddComponent<Tappable>();
            A.journal = Journal;
            // Added after A and therefore drawn over it; the overlap tests rest on this order.
            Add(back, "B", new Vector2(200, 100), new Vector2(100, 0)).AddComponent<Tappable>().journal = Journal;
            // Has no image, so the group itself gives the pointer nothing to hit. Its setting
            // reaches down to C, whose own image and handler would otherwise take the tap.
            var group = Add(back, "Group", Vector2.Zero, Vector2.Zero, stretch: true, image: false);
            group.AddComponent<UiGroup>().TakesPointer = false;
            Add(group, "C", new Vector2(200, 100), new Vector2(-500, 0)).AddComponent<Tappable>().journal = Journal;
            Add(back, "T", new Vector2(200, 100), new Vector2(400, -250)).AddComponent<Selectable>().journal = Journal;
            Host.RunFrame();   // hit tests use what the last frame drew
        }

        private SceneObject Add(SceneObject parent, string name, Vector2 size, Vector2 at, bool stretch = false, bool image = true)
        {
            var obj = Host.World.CreateObject(name, parent, ui: true);
            obj.Rect!.SizeDelta = size;
            obj.Rect.AnchoredPosition = at;
            // With the anchors at opposite corners the size is added to the parent's, so a size of
            // zero fills it exactly.
            if (stretch)
            {
                obj.Rect.AnchorMin = Vector2.Zero;
                obj.Rect.AnchorMax = Vector2.One;
            }
            if (image) obj.AddComponent<Image>();
            return obj;
        }

        /// <summary>Plays frames separated by '|', each a list of events such as "down@A move@A20 up@off touch-up@A" (a second finger: "touch-down@A:1").</summary>
        public void Play(string script)
        {
            // Events in one part share a frame and events in different parts do not, so "down@A
            // up@A" and "down@A | up@A" exercise different paths. A part with no steps still runs
            // a frame.
            foreach (var frame in script.Split('|'))
            {
                foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    var (what, where) = (step[..step.IndexOf('@')], step[(step.IndexOf('@') + 1)..]);
                    var finger = 0;
                    // Splits off the finger number when there is one: "A:1" becomes place A and
                    // finger 1, while a plain "A" keeps finger 0.
                    if (where.IndexOf(':') is var colon and > 0) (where, finger) = (where[..colon], int.Parse(where[(colon + 1)..]));
                    var place = Places[where];
                    var touch = what.StartsWith("touch-", StringComparison.Ordinal);
                    // The mouse has its own pointer id, so a finger number written on a mouse step
                    // has no effect.
                    var pointer = touch ? finger : InputEvent.MousePointer;
                    // Cuts the six characters of "touch-", after which mouse and touch share the
                    // same three verbs. An unknown verb throws, so a misspelt script fails instead
                    // of passing silently.
                    Host.Platform.Input.Queue((touch ? what[6..] : what) switch
                    {
                        "down" => InputEvent.Down(place, pointer),
                        "move" => InputEvent.Move(place, pointer),
                        "up" => InputEvent.Up(place, pointer),
                        _ => throw new ArgumentException(step),
                    });
                }
                Host.RunFrame();
            }
        }
    }

    /// <summary>
    /// A5 lies 5 across and 3 up from A, about 5.8 away, and still clicks; A20 lies 20 away and
    /// drags. When a drag begins, A hears its up at once and gets no click, even if the pointer
    /// comes back to A before the release: that row ends with &lt;0, 0&gt;. A mouse still hovers
    /// after its release, so its clicks have no exit, while a lifted finger leaves.
    /// </summary>
    [Theory]
    [InlineData("a click", "down@A | up@A", "A:enter A:down A:up A:click")]
    [InlineData("a press and release inside one frame", "down@A up@A", "A:enter A:down A:up A:click")]
    [InlineData("a small wobble is still a click", "down@A | move@A5 | up@A5", "A:enter A:down A:up A:click")]
    [InlineData("a drag past the threshold goes to the surface and is no click",
        "down@A | move@A20 | move@A | up@A", "A:enter A:down Back:begin-drag A:up Back:drag Back:drag Back:end-drag <0, 0>")]
    [InlineData("a drag off the object ends on the surface",
        "down@A | move@off | up@off", "A:enter A:down A:exit Back:begin-drag A:up Back:drag Back:end-drag <500, 225>")]
    [InlineData("released elsewhere without moving: up, no click", "down@A | up@off", "A:enter A:down A:up A:exit")]
    [InlineData("where two overlap, the one drawn on top takes it", "down@AB | up@AB", "B:enter B:down B:up B:click")]
    [InlineData("a group that takes no pointer lets the tap through", "down@C | up@C", "Back:click")]
    [InlineData("a press whose release was lost ends, without a click, before the next press",
        "down@A | down@AB | up@AB", "A:enter A:down A:up A:exit B:enter B:down B:up B:click")]
    [InlineData("a finger enters on touch and leaves on lift", "touch-down@A | touch-up@A", "A:enter A:down A:up A:click A:exit")]
    [InlineData("a finger that slides off leaves as it goes",
        "touch-down@A | touch-move@off | touch-up@off", "A:enter A:down A:exit Back:begin-drag A:up Back:drag Back:end-drag <500, 225>")]
    public void Pointer_events_reach_the_topmost_object_and_go_no_further(string name, string script, string expected)
    {
        var fixture = new Fixture();
        fixture.Play(script);
        Assert.True(expected == string.Join(" ", fixture.Journal), $"{name}: {string.Join(" ", fixture.Journal)}");
    }

    [Theory]
    [InlineData("switched off")]
    [InlineData("no longer a raycast target")]
    public void A_graphic_that_stops_taking_the_pointer_after_it_was_drawn_lets_the_next_tap_through(string change)
    {
        var fixture = new Fixture();
        var b = fixture.Host.Find("Canvas/Back/B")!.GetComponent<Image>()!;
        // The hit list still holds B as the last frame drew it; the tap must not stop there.
        if (change == "switched off") b.Enabled = false;
        else b.RaycastTarget = false;
        // No frame runs between the change and this press, so the press meets the list drawn while
        // B still took the pointer. A lies under the same point and has to get the whole click.
        fixture.Play("down@AB | up@AB");
        Assert.Equal("A:enter A:down A:up A:click", string.Join(" ", fixture.Journal));
    }

    [Fact]
    public void A_dispatcher_switched_off_by_a_click_drops_the_rest_of_that_frame_s_taps()
    {
        var fixture = new Fixture();
        fixture.A.onClick = () => fixture.Dispatcher.Enabled = false;
        // The click on A switches the dispatcher off with two events of that frame still queued.
        // Neither they nor the next frame's press may reach B, and A does not even hear an exit.
        fixture.Play("down@A up@A down@AB up@AB | down@AB up@AB");
        Assert.Equal("A:enter A:down A:up A:click", string.Join(" ", fixture.Journal));
    }

    /// <summary>
    /// In the first case the move is queued behind the click that switches input off; in the second
    /// it comes a frame later. Both have to end the same way.
    /// </summary>
    [Theory]
    [InlineData("moved off in the frame that switched input off", "down@A up@A move@off")]
    [InlineData("moved off while input was off", "down@A up@A | move@off")]
    public void A_mouse_that_left_while_input_was_off_is_found_where_it_is_when_input_comes_back(string name, string script)
    {
        var fixture = new Fixture();
        fixture.A.onClick = () => fixture.Dispatcher.Enabled = false;
        fixture.Play(script);
        fixture.Dispatcher.Enabled = true;
        // No new event is queued: the exit has to come from comparing where the mouse now is with
        // what it was last over.
        fixture.Host.RunFrame();
        Assert.True("A:enter A:down A:up A:click A:exit" == string.Join(" ", fixture.Journal), $"{name}: {string.Join(" ", fixture.Journal)}");
    }

    [Fact]
    public void A_press_held_when_the_dispatcher_goes_off_is_told_its_pointer_is_up()
    {
        var fixture = new Fixture();
        fixture.Play("down@A");
        // Switched off between press and release, so A would be left believing it is held unless
        // it were told. It gets an up but no click.
        fixture.Dispatcher.Enabled = false;
        // Neither the real release nor a whole new click may add anything while the dispatcher is
        // off, so the up is heard once.
        fixture.Play("up@A | down@A up@A");
        Assert.Equal("A:enter A:down A:up", string.Join(" ", fixture.Journal));
    }

    /// <summary>
    /// The last two columns name the place reported during A's up and the place reported once the
    /// frame is over. In the mouse row they differ, because a move follows the release in the same
    /// frame. In the last row finger 1 goes down and lifts elsewhere, and the reported point stays
    /// with finger 0.
    /// </summary>
    [Theory]
    [InlineData("the mouse, moved on after the release in the same frame", "down@A | move@A5 up@A5 move@off", "A5", "off")]
    [InlineData("a finger that has just lifted", "touch-down@A | touch-move@A5 touch-up@A5", "A5", "A5")]
    [InlineData("the first finger counts, not a second one", "touch-down@A | touch-down@off:1 touch-up@A touch-up@off:1", "A", "A")]
    public void During_a_pointer_up_the_pointer_reports_the_release_point(string name, string script, string atUp, string after)
    {
        var fixture = new Fixture();
        fixture.Play(script);
        Assert.True(Places[atUp] == fixture.A.pointerAtUp, $"{name}: at the up {fixture.A.pointerAtUp}");
        Assert.True(Places[after] == fixture.Host.World.Pointer.Position, $"{name}: after the frame {fixture.Host.World.Pointer.Position}");
    }

    /// <summary>
    /// The backend places each press and release where it happened, and the pointer then moves on
    /// in the same frame: what the button did is judged at the event's point, not at where the
    /// frame leaves the pointer.
    /// </summary>
    [Theory]
    [InlineData("released on A, then off it: a click", "down@A | up@A move@off", "A:enter A:down A:up A:click A:exit")]
    [InlineData("released on B, then back on A: no click", "down@A | up@AB move@A", "A:enter A:down A:up A:exit B:enter B:exit A:enter")]
    [InlineData("a drag let go, then moved on: it ends where it was let go",
        "down@A | move@A20 up@A20 move@off", "A:enter A:down Back:begin-drag A:up Back:drag Back:end-drag <20, 0> A:exit")]
    [InlineData("tapped on T, then off it: T takes the keyboard", "down@T up@T move@off", "T:select Back:click")]
    [InlineData("tapped off T, then onto it: T does not", "down@off up@off move@T", "Back:click")]
    public void A_press_or_release_is_judged_where_it_happened_not_where_the_frame_leaves_the_pointer(string name, string script, string expected)
    {
        // In the second row the release at AB is over B, which covers A there, so A gets an up
        // without a click although the pointer ends the frame back on A. The drag row ends at <20,
        // 0>, the offset of A20, not at the later move. Each up is journaled before the hover
        // changes that follow it.
        var fixture = new Fixture();
        fixture.Play(script);
        Assert.True(expected == string.Join(" ", fixture.Journal), $"{name}: {string.Join(" ", fixture.Journal)}");
    }

    [Fact]
    public void A_trigger_s_select_entries_run_when_raised_with_no_data_and_a_press_does_not_select_it()
    {
        var fixture = new Fixture();
        // Added beside A's Tappable, so the press below does reach an object that carries a select
        // entry.
        var trigger = fixture.Host.Find("Canvas/Back/A")!.AddComponent<PointerEventTrigger>();
        var heard = new List<PointerEventData?>();
        var entry = new PointerEventTrigger.Entry { EventType = PointerEventType.Select };
        entry.Callback.AddListener(heard.Add);
        trigger.Triggers.Add(entry);

        fixture.Play("down@A | up@A");
        Assert.Empty(heard);
        // Having a select entry is not enough to make the object selected by a press.
        Assert.Null(fixture.Host.World.SelectedObject);

        trigger.Raise(PointerEventType.Select);
        // One call, with null passed on as the data; an empty list would mean the entry had not
        // run.
        Assert.Equal([null], heard);
    }

    [Fact]
    public void The_cursor_is_a_hand_over_what_can_be_tapped()
    {
        var fixture = new Fixture();
        var input = fixture.Host.Platform.Input;
        fixture.Host.PointerMove(Places["A"]);
        Assert.Equal(CursorShape.Hand, input.CursorShown);
        // The mouse stays over A, so the change back to the arrow can come only from the
        // dispatcher being off.
        fixture.Dispatcher.Enabled = false;
        fixture.Host.RunFrame();
        Assert.Equal(CursorShape.Arrow, input.CursorShown);
    }
}
